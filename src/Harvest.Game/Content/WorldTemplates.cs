using Harvest.Common;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Rendering;

namespace Harvest.Content;

/// <summary>The authored values of one world: its farm, ground, harvester start area, obstacles and chests.</summary>
public sealed class WorldLayout
{
    public string name = "";
    public Vector2 farmSize = new(40, 40);
    public float groundSize = 160f;
    public Color groundColor = new(0.43f, 0.75f, 0.29f);
    public Color soilColor = new(0.55f, 0.35f, 0.17f);
    public Color furrowColor = new(0.48f, 0.3f, 0.14f);
    /// <summary>Centre and size of the harvester's start area, in the farm's XZ plane.</summary>
    public Vector2 combineCenter = new(0, -16);
    public Vector2 combineSize = new(20, 2);
    public string obstacle = FieldTemplates.Barrel;
    public Vector2[] obstacles = [];
    public Vector2[] chests = [];
    public int coinCount = 10;
    public float coinSpawnDelay = 0.3f;
    public float coinSpawnDuration = 1f;
    public float spawnRange = 5f;
    public float coinMagnetRange = 5f;
    public float coinMagnetCoeff = 0.12f;

    /// <summary>A floor button, when the world has one; pressing it raises <see cref="risingPieces"/>.</summary>
    public Vector2? button;
    /// <summary>Where the obstacles stand that rise out of the ground at the first press.</summary>
    public Vector2[] risingPieces = [];
    public string risingPiece = FieldTemplates.Barrel;
    /// <summary>Local height of the rising group while hidden, and once risen.</summary>
    public float hideY = -2.2f;
    public float appearY;
    public float riseDuration = 0.8f;
}

/// <summary>Builds a world template from its layout; the structure is the same for every world.</summary>
public static class WorldTemplates
{
    /// <summary>The physics layer the ground lies on, where detached bales land.</summary>
    public const int GroundLayer = Harvest.Platform.Physics.PhysicsSettings.GroundLayer;

    /// <summary>How many times wider than deep the ground is.</summary>
    public const float GroundWidthScale = 3f;

    public static Template<World> Create(WorldLayout layout, TemplateCatalog catalog, FieldModels models)
    {
        if (!catalog.TryGet<Obstacle>(layout.obstacle, out var obstacleTemplate) && layout.obstacles.Length > 0)
            throw new InvalidOperationException($"No obstacle template named '{layout.obstacle}'.");
        catalog.TryGet<Chest>(FieldTemplates.Chest, out var chestTemplate);

        // The ground runs far to the sides, so the widest window's zoomed-out view still sees no edge of the world;
        // its depth stays, so the two fields' grounds still meet as they slide.
        float groundWidth = layout.groundSize * GroundWidthScale;
        var ground = models.Get("Ground " + layout.name, () => MeshKit.Plane(groundWidth, layout.groundSize, 1, 1, "Ground"));
        var soil = models.Get("Soil " + layout.name, () => Soil(layout));

        return new Template<World>("World " + layout.name, root =>
        {
            var engine = root.Engine;
            var groundObj = new GameObject(engine, "Ground", root.Transform) { Layer = GroundLayer };
            groundObj.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
            FieldModels.Show(groundObj, ground, models.Tinted(layout.groundColor));
            FieldColliders.Box(groundObj, new Vector3(0, -0.5f, 0), new Vector3(groundWidth, 1f, layout.groundSize), trigger: false);

            var soilObj = new GameObject(engine, "Farm", root.Transform) { Layer = GroundLayer };
            FieldModels.Show(soilObj, soil, models.VertexColored);

            var world = root.AddComponent<World>();
            var farm3 = new Vector3(layout.farmSize.X, 0, layout.farmSize.Y);
            world.farmArea = new LocalRectArea(root.Transform, Vector3.Zero, farm3);
            world.combineArea = new LocalRectArea(root.Transform,
                new Vector3(layout.combineCenter.X, 0, layout.combineCenter.Y), new Vector3(layout.combineSize.X, 0, layout.combineSize.Y));

            for (int i = 0; i < layout.obstacles.Length; i++)
            {
                var o = obstacleTemplate.Clone(root.Transform);
                o.Transform.LocalPosition = new Vector3(layout.obstacles[i].X, 0, layout.obstacles[i].Y);
            }

            var chests = new Chest[chestTemplate is null ? 0 : layout.chests.Length];
            for (int i = 0; i < chests.Length; i++)
            {
                var c = chestTemplate!.Clone(root.Transform);
                c.Transform.LocalPosition = new Vector3(layout.chests[i].X, 0, layout.chests[i].Y);
                c.coinCount = layout.coinCount;
                c.coinSpawnDelay = layout.coinSpawnDelay;
                c.coinSpawnDuration = layout.coinSpawnDuration;
                c.spawnRange = layout.spawnRange;
                c.coinMagnetRange = layout.coinMagnetRange;
                c.coinMagnetCoeff = layout.coinMagnetCoeff;
                chests[i] = c;
            }
            world.chests = chests;
            if (layout.button is { } at) LinkGimmick(world, layout, at, catalog, obstacleTemplate);
            return world;
        });
    }

    /// <summary>
    /// A floor button linked to a group of obstacles under the ground that rises the first time it is pressed.
    /// The group is built where it stands once risen, so the crops are sown clear of it.
    /// </summary>
    private static void LinkGimmick(World world, WorldLayout layout, Vector2 at, TemplateCatalog catalog, Template<Obstacle>? fallback)
    {
        if (!catalog.TryGet<GimmickBtn>(FieldTemplates.FloorButton, out var buttonTemplate))
            throw new InvalidOperationException("No floor button template is registered.");
        var root = world.Transform;
        var button = buttonTemplate.Clone(root);
        button.Transform.LocalPosition = new Vector3(at.X, 0f, at.Y);

        var rising = new GameObject(world.Engine, "Rising", root);
        var appearing = rising.AddComponent<AppearingGimmick>();
        var moving = new GameObject(world.Engine, "Pieces", rising.Transform);
        moving.Transform.LocalPosition = new Vector3(0f, layout.appearY, 0f);
        appearing.movingPart = moving.Transform;
        appearing.hideY = layout.hideY;
        appearing.appearY = layout.appearY;
        appearing.duration = layout.riseDuration;
        var piece = catalog.TryGet<Obstacle>(layout.risingPiece, out var t) ? t : fallback;
        if (piece is not null)
        {
            foreach (var p in layout.risingPieces)
            {
                var o = piece.Clone(moving.Transform);
                o.Transform.LocalPosition = new Vector3(p.X, 0f, p.Y);
            }
        }
        world.haveTriggeredGimmick = true;
        world.triggering = button;
        world.triggered = appearing;
    }

    /// <summary>The tilled farm: furrows along X in two tones, a little larger than the crop map.</summary>
    private static Mesh Soil(WorldLayout layout)
    {
        var box = MeshKit.Box(1f);
        float w = layout.farmSize.X + 2f, d = layout.farmSize.Y + 2f;
        int rows = Math.Max(1, (int)(d / 2f));
        var parts = new MeshPart[rows];
        for (int i = 0; i < rows; i++)
        {
            float z = -d / 2f + (i + 0.5f) * d / rows;
            parts[i] = FieldModels.Part(box, new Vector3(0, 0.01f, z), Vector3.Zero, new Vector3(w, 0.02f, d / rows),
                i % 2 == 0 ? layout.soilColor : layout.furrowColor);
        }
        return MeshKit.Merge("Soil", parts);
    }
}
