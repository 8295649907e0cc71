using System.Globalization;
using Harvest.Audio;
using Harvest.Cameras;
using Harvest.Common;
using Harvest.Controls;
using Harvest.Flow;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;

namespace Harvest.Fields;

/// <summary>
/// One playable field: the scene nodes under which a level is built, the crop map, and the live sets of crops,
/// chests and coins whose emptying clears the level.
/// </summary>
public sealed class Field : Component
{
    public const float ObstacleDistance = 1.0f;

    /// <summary>Tries to find a free crop cell for one crop before giving up on the picture's shape.</summary>
    public const int CropPlacementAttempts = 100;

    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float MinCropScale = 0.9f;
    private const float MaxCropScale = 1.2f;

    public Game game = null!;
    public HashSet<Crop> crops = new();
    public List<Chest> chests = new();
    public List<Coin> coins = new();
    public int totalCropCount;
    public JoystickControlledCombine? combine;
    public int width;
    public int height;
    public bool[][] map = [];
    public Transform worldRoot = null!;
    public Transform farmRoot = null!;
    public Transform decoRoot = null!;
    public Transform cropRoot = null!;
    public Transform groundRoot = null!;
    public Transform obstacleRoot = null!;
    public Transform combineRoot = null!;
    public Transform hayRoot = null!;
    public float cellSize = 4f;
    public float cellBorderOffset = 1f;
    public float combineAngleRange = 20f;
    public Curve hayRollCount = Curve.Constant(1f);
    public Vector3[] obstaclesPos = [];
    public World? currentWorld;
    public int currentRollCount;

    /// <summary>The terrain of the last population, when its theme carries one.</summary>
    public LandscapeGenerator? landscape;

    private FieldTheme? current;
    private readonly List<Obstacle> obstacles = new();
    private readonly List<Rigidbody> looseBodies = new();
    private bool sliding;
    private List<int>? cropCells;
    // A cleared (or emptied) field reports its clear once, however many last coins arrive in one frame.
    private bool finishReported;

    /// <summary>The theme of the last population.</summary>
    public FieldTheme? Theme => current;

    /// <summary>Raised once when the field reports its clear, just before the game hears of it.</summary>
    public event Action<Field>? Finished;

    /// <summary>The obstacles gathered by the last population, in hierarchy order.</summary>
    public IReadOnlyList<Obstacle> Obstacles => obstacles;

    /// <summary>Populates the empty field from a theme: world, crops, harvester, fence, decorations, sounds.</summary>
    public void SpawnCrops(Camera cam, Joystick joystick, FieldTheme theme)
    {
        current = theme;
        finishReported = false;
        var world = theme.world.Clone(worldRoot);

        var farmSize = world.farmArea.WorldSize;
        width = (int)farmSize.X;
        height = (int)farmSize.Z;
        farmRoot.Position = world.farmArea.WorldCenter;

        chests ??= new List<Chest>();
        chests.AddRange(world.chests);
        foreach (var chest in chests) chest.game = game;
        currentWorld = world;

        GatherObstacles(world);

        var picture = theme.Image();
        landscape = null;
        if (theme.landPlot is not null)
        {
            var land = theme.landPlot.Clone(decoRoot);
            land.landscapeSize = new Vector2(width, height);
            land.heightMap = picture;
            land.InitializeLandscapeMesh();
            landscape = land;
            SetTerrainSolid(!sliding);
            SettleOnGround(obstacles);
        }

        map = new bool[Math.Max(0, width)][];
        for (int x = 0; x < map.Length; x++) map[x] = new bool[Math.Max(0, height)];
        Sprite2Stage.MakeStage(picture, width, height, theme.tolerance, ref map, out int count);
        if (picture.LoadError is { } broken) Log.Error("The stage picture " + broken + "; the field is drawn full instead.");
        cropCells = null;

        totalCropCount = CropCount(theme.density, count, width, height);
        int rolls = MathUtil.RoundToInt(hayRollCount.Evaluate(totalCropCount));
        currentRollCount = rolls;
        totalCropCount = MathUtil.SafeDivide(totalCropCount, rolls) * rolls;

        SowCrops(theme);
        PlaceCombine(cam, joystick, theme);
        cam?.GetComponent<FieldFraming>()?.Frame(this);
        BuildFence(theme);
        ScatterDecorations(theme);

        var audio = AudioManager.Instance;
        if (audio is not null)
        {
            audio.grassCuts = theme.grassCuts;
            if (audio.continuousGrass is not null) audio.continuousGrass.Clip = theme.continuousGrass;
        }
    }

    /// <summary>
    /// The height of the field's ground under a world point: the terrain's surface where the field has one and it
    /// covers the point, else <paramref name="flat"/>.
    /// </summary>
    public float GroundHeightAt(Vector3 world, float flat) => GroundAt(world, flat, out _);

    /// <summary>As <see cref="GroundHeightAt"/>, with the ground's world up (straight up on flat ground).</summary>
    public float GroundAt(Vector3 world, float flat, out Vector3 up)
    {
        up = Vector3.UnitY;
        if (landscape.IsAlive() && landscape!.TryGetSurface(world, out float y, out var n) && y > flat)
        {
            up = n;
            return y;
        }
        return flat;
    }

    /// <summary>A point put down on the terrain, when the field has one; unchanged on flat ground.</summary>
    private Vector3 OnGround(Vector3 p) => landscape is null ? p : p with { Y = GroundHeightAt(p, p.Y) };

    /// <summary>The world's obstacles stand on the terrain instead of inside it.</summary>
    private void SettleOnGround(List<Obstacle> list)
    {
        foreach (var o in list) o.Transform.Position = OnGround(o.Transform.Position);
    }

    /// <summary>
    /// Crops grow with the square of the drawn area: <paramref name="density"/> per crop cell, scaled by the drawn
    /// fraction of the map. Rounded half to even.
    /// </summary>
    public static int CropCount(float density, int cropCells, int width, int height)
    {
        int cells = width * height;
        if (cells <= 0) return 0;
        float squared = (float)cropCells * cropCells;
        return MathUtil.RoundToInt(density * squared / cells);
    }

    private void GatherObstacles(World world)
    {
        obstacles.Clear();
        world.GameObject.GetComponentsInChildren(obstacles);
        var log = Log;
        foreach (var obstacle in obstacles)
        {
            obstacle.game = game;
            log.Info(string.Format(CultureInfo.InvariantCulture, "obstacle.pos={0}", FormatVector(obstacle.Transform.Position)));
        }
        log.Info(string.Format(CultureInfo.InvariantCulture, "obstacles={0}", obstacles.Count));
        obstaclesPos = new Vector3[obstacles.Count];
        for (int i = 0; i < obstacles.Count; i++) obstaclesPos[i] = obstacles[i].Transform.Position;
    }

    /// <summary>A position written into the debug log: "(x, y, z)" with two decimals.</summary>
    public static string FormatVector(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);

    private void SowCrops(FieldTheme theme)
    {
        crops = new HashSet<Crop>(totalCropCount);
        var random = Random;
        var center = cropRoot.Position;
        while (crops.Count < totalCropCount)
        {
            var crop = theme.crops.ChooseRandom().Clone(cropRoot);
            crop.Init(this);
            var t = crop.Transform;
            t.Position = OnGround(randPosOnMap(center));
            t.LocalScale *= random.Range(MinCropScale, MaxCropScale);
            t.Rotate(Vector3.UnitY, random.Range(0f, 360f));
            crops.Add(crop);
        }
    }

    /// <summary>
    /// The position of one crop: a random crop cell at its integer corner, kept out of every obstacle's radius.
    /// When every attempt fails, a cell turned down by an obstacle is used anyway; if no attempt even met a
    /// crop cell, a crop cell is taken at random so the crop still stands on the drawn stage.
    /// </summary>
    public Vector3 randPosOnMap(Vector3 center)
    {
        if (width <= 0 || height <= 0) return center;
        var random = Random;
        var candidate = Vector3.Zero;
        bool onMap = false;
        for (int attempt = 0; attempt < CropPlacementAttempts; attempt++)
        {
            int x = random.Range(0, width);
            int z = random.Range(0, height);
            onMap = map[x][z];
            candidate = new Vector3(x - width * 0.5f, 0f, z - height * 0.5f) + center;
            if (!onMap) continue;
            if (!InsideObstacle(candidate)) return candidate;
        }
        if (onMap) return candidate;
        return AnyCropCell(center) ?? candidate;
    }

    private bool InsideObstacle(Vector3 candidate)
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var obstacle = obstacles[i];
            if (!obstacle.IsAlive()) continue;
            // Measured from where the crop will stand: on a hill the barrel stands on the hill too.
            if (Vector3.Distance(OnGround(candidate), obstacle.Transform.Position) < obstacle.size) return true;
        }
        return false;
    }

    private Vector3? AnyCropCell(Vector3 center)
    {
        if (cropCells is null)
        {
            cropCells = new List<int>();
            for (int x = 0; x < width; x++)
                for (int z = 0; z < height; z++)
                    if (map[x][z]) cropCells.Add(x * height + z);
        }
        if (cropCells.Count == 0) return null;
        int cell = cropCells[Random.Range(0, cropCells.Count)];
        int cx = cell / height, cz = cell % height;
        return new Vector3(cx - width * 0.5f, 0f, cz - height * 0.5f) + center;
    }

    private void PlaceCombine(Camera cam, Joystick joystick, FieldTheme theme)
    {
        combine = theme.combines.ChooseRandom().Clone(combineRoot);
        Wire(combine, cam, joystick);
        combine.Transform.Position = OnGround(currentWorld!.combineArea.ChooseRandomWorldAvoidXZ(obstaclesPos, ObstacleDistance));
        combine.harvCount = currentRollCount;
    }

    private void Wire(JoystickControlledCombine c, Camera cam, Joystick joystick)
    {
        c.joystick = joystick;
        c.cam = cam;
        c.rollDetachRoot = hayRoot;
        c.rollTemplate = current!.hayRoll;
        if (game is not null) c.ui = game.ui;
        c.totalCropCount = totalCropCount;
    }

    private void BuildFence(FieldTheme theme)
    {
        if (theme.fence is null || theme.fenceCount <= 0) return;
        var quarterTurn = Rotation.Euler(0f, 90f, 0f);
        for (int i = 0; i < theme.fenceCount; i++)
        {
            float a = 2f * i * Pi / theme.fenceCount;
            var p = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * theme.fenceDist;
            // Face the ring's centre, then turn the piece about its own up so it runs along the ring.
            var q = Rotation.LookRotation(-p, Vector3.UnitY) * quarterTurn;
            var piece = theme.fence.Clone(decoRoot);
            piece.Transform.LocalPosition = p;
            piece.Transform.WorldRotation = q;
        }
    }

    private void ScatterDecorations(FieldTheme theme)
    {
        if (theme.decos.Length == 0) return;
        var random = Random;
        int placed = 0;
        int draw = random.Range(theme.minDeco, theme.maxDeco);
        while (placed < draw)
        {
            var deco = theme.decos.ChooseRandom().Clone(decoRoot);
            float a = random.Range(0f, TwoPi);
            float r = random.Range(theme.fenceDist, theme.fenceDist + theme.decoAreaSize);
            deco.Transform.LocalPosition = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r;
            placed++;
            draw = random.Range(theme.minDeco, theme.maxDeco);
        }
    }

    // ---- Progress ------------------------------------------------------------------------------

    public void OnHarvestCrop(Crop c)
    {
        if (!crops.Remove(c)) return;
        combine?.Harvest();
        var ui = game?.ui;
        if (ui is not null)
        {
            ui.Progress = totalCropCount > 0 ? 1f - (float)crops.Count / totalCropCount : 1f;
            ui.SpawnScoreUp();
        }
        var save = SaveState.Instance;
        save.score = MathUtil.AddSaturating(save.score, 1);
        SaveState.Transient = save;
        CheckFinished();
    }

    public void OnCollectCoin(Coin coin)
    {
        coins?.Remove(coin);
        var ui = game?.ui;
        var cam = combine?.cam;
        if (ui is not null && cam is not null)
        {
            var screenPoint = cam.WorldToScreenPoint(coin.Transform.Position);
            ui.SpawnCoinIcon(game!, screenPoint);
        }
        var save = SaveState.Instance;
        save.coins = MathUtil.AddSaturating(save.coins, 1);
        SaveState.Transient = save;
        CheckFinished();
    }

    /// <summary>The finish test: the level is cleared when no crop, chest or coin is left.</summary>
    public void CheckFinished()
    {
        if (finishReported) return;
        if ((crops?.Count ?? 0) != 0 || (chests?.Count ?? 0) != 0 || (coins?.Count ?? 0) != 0) return;
        finishReported = true;
        Finished?.Invoke(this);
        game?.Cleared();
    }

    /// <summary>
    /// The field starts sliding in or out: whatever lies loose on it is held still to ride along, and its terrain
    /// leaves the physics until <see cref="EndSlide"/>. Moving thousands of terrain triangles through the physics
    /// every step of the slide would stall it, and nothing on a sliding field needs ground to stand on.
    /// </summary>
    public void BeginSlide()
    {
        sliding = true;
        GameObject.GetComponentsInChildren(looseBodies);
        foreach (var body in looseBodies) body.IsKinematic = true;
        looseBodies.Clear();
        SetTerrainSolid(false);
    }

    /// <summary>The field is in place: its terrain is ground again.</summary>
    public void EndSlide()
    {
        sliding = false;
        SetTerrainSolid(true);
    }

    private void SetTerrainSolid(bool solid)
    {
        var ground = landscape.IsAlive() ? landscape!.GetComponent<MeshCollider>() : null;
        if (ground is null) return;
        // Made while the level is set up, so the terrain joining the physics in play builds nothing.
        if (!solid) ground.BuildAhead();
        ground.Enabled = solid;
    }

    /// <summary>Empties the field: its contents go at the end of the frame, its lists at once.</summary>
    public void Clear()
    {
        worldRoot.DestroyChildren();
        decoRoot.DestroyChildren();
        cropRoot.DestroyChildren();
        groundRoot.DestroyChildren();
        obstacleRoot.DestroyChildren();
        combineRoot.DestroyChildren();
        hayRoot.DestroyChildren();
        crops?.Clear();
        chests?.Clear();
        coins?.Clear();
        finishReported = true;
    }

    /// <summary>A new harvester on the same field after a revive; the crops already cut stay cut.</summary>
    public void RespawnCombine()
    {
        combineRoot.DestroyChildren();
        var joystick = combine?.joystick!;
        var cam = combine?.cam!;
        if (current is null || currentWorld is null) return;
        combine = current.combines.ChooseRandom().Clone(combineRoot);
        Wire(combine, cam, joystick);
        // The obstacle positions of the population, destroyed ones included.
        combine.Transform.Position = OnGround(currentWorld.combineArea.ChooseRandomWorldAvoidXZ(obstaclesPos, ObstacleDistance));
        combine.harvCount = currentRollCount;
        var follower = cam?.GetComponent<ClampedFollowingCam>();
        if (follower is not null) follower.target = combine.Transform;
    }

    /// <summary>Moves the harvester to a random point in a strip just outside one side of the map, facing its centre.</summary>
    public void SetCombineTransform()
    {
        if (combine is null) return;
        var random = Random;
        float w = width * 0.5f, h = height * 0.5f, s = cellSize, m = cellBorderOffset;
        int side = random.Range(0, 4);
        (float xMin, float xMax, float zMin, float zMax) = side switch
        {
            0 => (-w - s + m, -w - m, -h + m, h - m),
            1 => (w + m, w + s - m, -h + m, h - m),
            2 => (-w + m, w - m, -h - s + m, -h - m),
            _ => (-w + m, w - m, h + m, h + s - m),
        };
        float x = random.Range(xMin, xMax);
        float z = random.Range(zMin, zMax);
        var position = new Vector3(x, 0f, z);
        var t = combine.Transform;
        t.LocalPosition = position;
        var euler = Rotation.ToEuler(Rotation.LookRotation(-position, Vector3.UnitY));
        euler.Y += random.Range(-combineAngleRange, combineAngleRange);
        t.LocalEulerAngles = euler;
    }
}
