/*
 * Plays shipped themes in a headless scene and checks the result frame by frame: terrain, buttons
 * with rising obstacles, harvester colours, bale dents, leaning crops and crash parts. Each test
 * makes a Rig, which loads the content and populates one field, then steers through the Stick and
 * steps the host at 60 frames a second. Place puts the harvester at a chosen start. Loops written
 * as 60 * n run n seconds of play, and many tests end with a count that proves the checked
 * situation really came up.
 */
using System.Numerics;
using Harvest.Common;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Effects;
using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Fields;

/// <summary>The shipped terrain and gimmick stages and the harvester's paint, through the real templates and content.</summary>
public class ShippedStageKindsTests
{
    /// <summary>
    /// Holds one field populated from a named shipped theme, without the game controller or
    /// recycler. The seed fixes the random choices, so a run can be repeated, and a test that wants
    /// variety makes several rigs with different seeds.
    /// </summary>
    private sealed class Rig
    {
        public Rig(string themeName, int imageIdx = -1, int seed = 21)
        {
            Host = new HeadlessHost(seed: seed, frameTime: 1f / 60f);
            var engine = Host.Engine;
            Content = GameContent.Load();
            AudioManagerBuilder.Build(engine);
            Camera = new GameObject(engine, "camera").AddComponent<Camera>();
            Camera.Transform.SetPositionAndRotation(new Vector3(0f, 40f, -30f), Rotation.Euler(55f, 0f, 0f));
            var canvas = new GameObject(engine, "hud").AddComponent<Canvas>();
            Joystick = JoystickBuilder.Build(canvas.Transform);
            Field = MainScene.BuildField(engine, null, "field", Vector3.Zero);
            var theme = Content.Themes[themeName];
            // Must be set before SpawnCrops, which populates the field from the theme.
            theme.imageIdx = imageIdx;
            Field.SpawnCrops(Camera, Joystick, theme);
            // One frame lets the new objects settle in before a test looks at them.
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public GameContent Content { get; }
        public Camera Camera { get; }
        public Joystick Joystick { get; }
        public Field Field { get; }
        public JoystickControlledCombine Combine => Field.combine!;
        public StickInput Stick => StickInput.Of(Host.Engine);

        /// <summary>Puts the harvester at a point of the ground, facing +Z, at rest.</summary>
        public void Place(Vector3 at)
        {
            var t = Combine.Transform;
            t.Position = at;
            t.WorldRotation = Quaternion.Identity;
            // The step lets the harvester and the physics take up the new pose before the test
            // goes on.
            Host.Step();
        }
    }

    // ---- Terrain -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("highlands", 0)]
    [InlineData("highlands", 1)]
    [InlineData("boss_highlands", 0)]
    public void LandscapeWorld_BuildsItsTerrain_AndTheHarvesterDrivesOverItsHills(string theme, int picture)
    {
        var rig = new Rig(theme, picture);
        var land = rig.Field.landscape;
        Assert.NotNull(land);
        Assert.Same(rig.Field.decoRoot, land!.Transform.Parent);
        var mesh = land.GetComponent<MeshFilter>()!.SharedMesh!;
        var (rx, ry) = land.landscapeResolution;
        // Each grid cell has two triangles with their own three vertices, hence 6 per cell; a grid
        // of rx points has rx - 1 cells along that side.
        Assert.Equal(6 * (rx - 1) * (ry - 1), mesh.VertexCount);
        Assert.Equal(new Vector2(rig.Field.width, rig.Field.height), land.landscapeSize);
        Assert.True(mesh.HasColors && mesh.HasNormals);
        // No vertex is shared, so the collider needs exactly one index per vertex to cover the
        // same surface.
        Assert.Equal(mesh.VertexCount, land.GetComponent<MeshCollider>()!.Indices.Length);
        Assert.Equal(PhysicsSettings.GroundLayer, land.GameObject.Layer);

        // Crops and barrels stand on the surface, not inside the hills.
        foreach (var crop in rig.Field.crops)
        {
            var p = crop.Transform.Position;
            Assert.Equal(rig.Field.GroundHeightAt(p, 0f), p.Y, 3);
        }
        foreach (var o in rig.Field.Obstacles) Assert.Equal(rig.Field.GroundHeightAt(o.Transform.Position, 0f), o.Transform.Position.Y, 3);
        // Without a crop above 1 the height checks would also pass on flat ground.
        Assert.Contains(rig.Field.crops, c => c.Transform.Position.Y > 1f);

        // Drive north through the middle of the field: up and down the hills, always on the surface.
        rig.Place(new Vector3(-2f, 0f, -rig.Field.height / 2f - 2f));
        rig.Stick.Value = new Vector2(0f, 1f);
        float highest = 0f, worst = 0f, steepest = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            rig.Host.Step();
            var p = rig.Combine.Transform.Position;
            float ground = rig.Field.GroundHeightAt(p, 0f);
            // Keeps the largest gap in either direction, so both sinking in and floating above the
            // surface are caught.
            worst = MathF.Max(worst, MathF.Abs(p.Y - ground));
            highest = MathF.Max(highest, p.Y);
            // It leans with the slope, but keeps heading where it was steered.
            steepest = MathF.Max(steepest, Rotation.Angle(rig.Combine.Transform.Up, Vector3.UnitY));
            // The height part is dropped, because leaning with a slope tilts the forward direction
            // without changing the course.
            var heading = rig.Combine.Transform.Forward with { Y = 0f };
            Assert.True(Rotation.Angle(heading, Vector3.UnitZ) < 1f, $"frame {i}: heading {heading}");
        }
        // At least 3 degrees shows that it really leans with the hills; at most 35 shows that it
        // does not tip over.
        Assert.InRange(steepest, 3f, 35f);
        Assert.True(rig.Combine.Transform.Position.Z > 0f, "the harvester crossed the middle of the field");
        Assert.True(highest > 0.8f, $"the harvester never climbed a hill (highest {highest})");
        Assert.True(worst < 0.02f, $"the harvester left the surface by {worst}");
    }

    /// <summary>
    /// Distances are measured in three dimensions, so a crop sown by its height at the foot of a
    /// hill could pass the sowing test and still end up too near a barrel.
    /// </summary>
    [Theory]
    [InlineData("boss_highlands", 0)]
    [InlineData("boss_highlands", 1)]
    public void CropsOnHills_AreSownOutsideEveryBarrelsRadius_AsOnFlatFields(string theme, int picture)
    {
        // The barrels stand on the hills before the crops are sown: a crop cell is measured against where its
        // crop will stand, not against the foot of the hill.
        var rig = new Rig(theme, picture);
        Assert.NotNull(rig.Field.landscape);
        // Chests are obstacles too but are left out here, as are obstacles whose size of 0 keeps
        // no crops away.
        var barrels = rig.Field.Obstacles.Where(o => o is not Chest && o.size > 0f).ToList();
        // An empty list would let the loops below pass without checking anything.
        Assert.NotEmpty(barrels);
        foreach (var crop in rig.Field.crops)
        {
            foreach (var barrel in barrels)
            {
                // The small allowance is for rounding, when a crop stands exactly at the barrel's
                // radius.
                Assert.True(Vector3.Distance(crop.Transform.Position, barrel.Transform.Position) >= barrel.size - 1e-4f,
                    $"a crop at {crop.Transform.Position} inside the barrel at {barrel.Transform.Position}");
            }
        }
    }

    [Fact]
    public void LandscapeWorld_DetachedBalesLandOnTheHills()
    {
        var rig = new Rig("highlands", 0);
        rig.Place(new Vector3(-2f, 0f, -rig.Field.height / 2f - 2f));
        rig.Stick.Value = new Vector2(0f, 1f);
        // Four seconds of driving through the crops gather hay, so that there is something to
        // detach.
        for (int i = 0; i < 60 * 4; i++) rig.Host.Step();
        rig.Stick.Value = Vector2.Zero;
        rig.Combine.DetachRoll();
        // Gives the detached bales three seconds to fall and come to rest before their height is
        // measured.
        for (int i = 0; i < 60 * 3; i++) rig.Host.Step();

        var bales = rig.Field.hayRoot.GameObject.GetComponentsInChildren<HayRoll>();
        Assert.NotEmpty(bales);
        foreach (var bale in bales)
        {
            Assert.True(bale.Landed, $"{bale.Name} never touched the ground");
            var p = bale.Transform.Position;
            float above = p.Y - rig.Field.GroundHeightAt(p, 0f);
            // Measured against the ground under each bale, not against zero, so a bale resting on
            // a hill and one in a hollow meet the same limits.
            Assert.InRange(above, -0.1f, 1.2f);
        }
    }

    // ---- Gimmicks ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("orchard")]
    [InlineData("quarry")]
    public void GimmickWorld_RaisesItsPiecesWhenTheHarvesterDrivesOverTheButton_AndTheButtonStaysDownUntilItHasLeft(string theme)
    {
        var rig = new Rig(theme, 0);
        var world = rig.Field.currentWorld!;
        Assert.True(world.haveTriggeredGimmick);
        var button = Assert.IsType<GimmickBtn>(world.triggering);
        var appearing = Assert.IsType<AppearingGimmick>(world.triggered);
        var pieces = appearing.movingPart!;
        var risen = pieces.GameObject.GetComponentsInChildren<Obstacle>();
        Assert.NotEmpty(risen);
        // The hidden pieces are already listed as obstacles of the field before the button raises
        // them.
        Assert.All(risen, o => Assert.Contains(o, rig.Field.Obstacles));
        Assert.Equal(appearing.hideY, pieces.LocalPosition.Y, 4);

        // The harvester touches the button with two colliders, the blade in front and the box of
        // the body behind it. The test follows both, because the button has to stay down until the
        // later of the two has left.
        var buttonBox = button.GetComponent<Collider>()!;
        var blade = rig.Combine.GetComponentInChildren<CombineBlade>()!.GetComponent<Collider>()!;
        var sensor = rig.Combine.GetComponent<BoxCollider>()!;
        var at = button.Transform.Position;
        // Starts 8 units short of the button and in line with it, so driving straight ahead
        // crosses it.
        rig.Place(new Vector3(at.X, 0f, at.Z - 8f));
        rig.Stick.Value = new Vector2(0f, 0.6f);

        bool pressedOnce = false, bladeLeftWhileCovered = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            rig.Host.Step();
            bool bladeOn = blade.Bounds.Intersects(buttonBox.Bounds);
            bool covered = sensor.Bounds.Intersects(buttonBox.Bounds) || bladeOn;
            if (button.IsPressed) pressedOnce = true;
            // The telling moment: the blade has moved off but the body is still over the button. A
            // button that rose as soon as one collider left would fail here.
            if (pressedOnce && covered && !bladeOn)
            {
                bladeLeftWhileCovered = true;
                Assert.True(button.IsPressed, $"frame {i}: the button rose while the harvester still covered it");
            }
            // Before the first press the harvester is also clear of the button, so the loop ends
            // only after a press and once the harvester is more than 4 units past.
            if (pressedOnce && !covered && rig.Combine.Transform.Position.Z > at.Z + 4f) break;
        }
        Assert.True(pressedOnce, "the button was never pressed");
        Assert.True(bladeLeftWhileCovered, "the blade never left the button while the body still covered it");
        Assert.True(appearing.Appeared);

        rig.Stick.Value = Vector2.Zero;
        // Half a second is allowed for the release to be noticed.
        for (int i = 0; i < 30; i++) rig.Host.Step();
        Assert.False(button.IsPressed, "the button stayed down after the harvester had left");
        // Two more seconds let the movements finish, so the pieces are compared at their final
        // height and the button at its upper one.
        for (int i = 0; i < 60 * 2; i++) rig.Host.Step();
        Assert.Equal(appearing.appearY, pieces.LocalPosition.Y, 4);
        Assert.Equal(button.upY, button.part!.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The wreck stays where it is, so the button cannot wait for the harvester to drive off; the
    /// explosion itself has to release it within one frame.
    /// </summary>
    [Fact]
    public void GimmickButton_AWreckedHarvesterStandingOnItLetsItRise()
    {
        var rig = new Rig("orchard", 0);
        var button = (GimmickBtn)rig.Field.currentWorld!.triggering!;
        var at = button.Transform.Position;
        rig.Place(new Vector3(at.X, 0f, at.Z - 1f));
        rig.Host.Step();
        Assert.True(button.IsPressed);
        rig.Combine.Explode();
        rig.Host.Step();
        Assert.False(button.IsPressed);
    }

    // ---- Colour schemes ----------------------------------------------------------------------------

    private static (Material main, Material detail) PaintOf(JoystickControlledCombine combine)
    {
        // Reads the two paints from the body, slot 0 for the main colour and slot 2 for the
        // detail, and checks that arm and seat use the very same materials. The arm keeps its
        // detail in slot 1, and the seat is checked for the main colour alone.
        var painter = combine.GetComponent<HarvesterColorChanger>()!;
        var body = painter.body!.SharedMaterials;
        var arm = painter.arm!.SharedMaterials;
        var seat = painter.seat!.SharedMaterials;
        Assert.Same(body[0], arm[0]);
        Assert.Same(body[0], seat[0]);
        Assert.Same(body[2], arm[1]);
        return (body[0], body[2]);
    }

    [Theory]
    [InlineData(HarvesterTemplates.RedName)]
    [InlineData(HarvesterTemplates.BlueName)]
    [InlineData(HarvesterTemplates.GreenName)]
    public void HarvesterClones_EachGetASchemeFromTheAuthoredList_AtLevelStartAndRevive(string look)
    {
        var seen = new HashSet<Material>();
        // The scheme is chosen at random, so several seeds are needed to see more than one.
        for (int seed = 1; seed <= 12; seed++)
        {
            var rig = new Rig("meadow", seed: seed);
            if (!rig.Content.Catalog.TryGet<JoystickControlledCombine>(look, out var template)) Assert.Fail($"no template {look}");
            // With a single template left in the theme, the respawn has to clone the look under
            // test.
            rig.Field.Theme!.combines = [template];
            rig.Field.RespawnCombine();
            rig.Host.Step();
            var painter = rig.Combine.GetComponent<HarvesterColorChanger>()!;
            Assert.Equal(3, painter.schemes.Length);
            var (main, detail) = PaintOf(rig.Combine);
            // Both materials must come from the same scheme; a main colour from one and a detail
            // from another would not match.
            Assert.Contains(painter.schemes, s => s.main == main && s.detail == detail);
            seen.Add(main);
        }
        // A fixed choice would pass the check in the loop above, so the variety is tested
        // separately.
        Assert.True(seen.Count > 1, "every clone got the same scheme");
    }

    [Fact]
    public void HarvesterParts_DrawTheirFlatColoursFromThePalette()
    {
        var rig = new Rig("meadow");
        int palettes = 0;
        foreach (var uv in rig.Combine.GetComponentsInChildren<MeshUVOverride>())
        {
            var renderer = uv.GetComponent<MeshRenderer>()!;
            var mesh = uv.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.True(mesh.HasUv);
            Assert.Equal(mesh.SubMeshCount, uv.colors!.Count);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = renderer.MaterialFor(s)!;
                // Sub-meshes with a material of their own are skipped, as they do not take their
                // colour from the palette.
                if (material != uv.colorMaterial) continue;
                palettes++;
                var texture = material.MainTexture!;
                // The coordinate of the sub-mesh's first vertex stands for all of them; the loop
                // at the end proves that they agree.
                var p = mesh.UvSpan[mesh.GetIndexSpan(s)[0]];
                // The texel under the coordinate holds the sub-mesh's colour, to the palette's precision.
                var texel = texture.GetPixel((int)(p.X * texture.Width), (int)(p.Y * texture.Height));
                var want = uv.colors[s];
                // Both colours are turned into palette coordinates first, so a difference too
                // small for the palette to hold does not count.
                Assert.Equal(MeshUVOverride.ColorToUV(want), MeshUVOverride.ColorToUV(texel));
                foreach (var i in mesh.GetIndexSpan(s)) Assert.Equal(p, mesh.UvSpan[i]);
            }
        }
        // Guards against a pass in which every sub-mesh was skipped.
        Assert.True(palettes >= 8, $"only {palettes} sub-meshes are drawn from the palette");
    }

    // ---- Bale dent and fast bodies -----------------------------------------------------------------

    [Fact]
    public void LandingBale_IsDentedByItsDeformer_ThenSpringsBackAndStopsDeforming()
    {
        var rig = new Rig("meadow");
        rig.Stick.Value = new Vector2(0f, 1f);
        // Half a second in the crops gives the harvester a roll to drop.
        for (int i = 0; i < 30; i++) rig.Host.Step();
        rig.Stick.Value = Vector2.Zero;
        // Taken before the roll is detached, while the harvester still holds it.
        var bale = rig.Combine.roll!;
        rig.Combine.DetachRoll();
        var dent = bale.deformer!;
        // The deformer is off while the bale falls; the landing has to switch it on.
        Assert.False(dent.Enabled);
        Assert.NotNull(bale.GetComponent<DontGoThroughThings>());
        var filter = dent.GetComponent<MeshFilter>()!;
        // The undented shape, read before the landing, is the measure for both the dent and the
        // recovery.
        var source = filter.SharedMesh!.Vertices;

        float deepest = 0f;
        // Ends the wait after 180 frames, or 3 seconds, so a bale that does not land fails the
        // next check instead of hanging the test.
        int frames = 0;
        while (!bale.Landed && frames++ < 180) rig.Host.Step();
        Assert.True(bale.Landed);
        for (int i = 0; i < 20; i++)
        {
            rig.Host.Step();
            var now = filter.Mesh!.VertexSpan;
            // Keeps the largest shift of a vertex over all 20 frames, since the dent is deepest at
            // a moment not known beforehand.
            for (int v = 0; v < now.Length; v++) deepest = MathF.Max(deepest, Vector3.Distance(now[v], source[v]));
        }
        Assert.True(deepest > 0.1f, $"the bale was dented by only {deepest}");
        for (int i = 0; i < 30; i++) rig.Host.Step();
        Assert.False(dent.Enabled);
        // Compared without a tolerance: the vertices must be back at their exact starting places,
        // not merely close to them.
        Assert.Equal(source, filter.Mesh!.Vertices);
    }

    [Theory]
    [InlineData("meadow", 0, 0f, 0.7f, 1f, 0f)]        // straight into the crops
    [InlineData("meadow", 0, 0.3f, 0.7f, 0.5f, 0f)]    // at a slant, few at a time
    [InlineData("meadow", 0, -0.2f, 0.9f, 1.6f, 0f)]   // a wide reach: more in reach than may lean
    [InlineData("meadow", 0, 0.1f, 0.8f, 1f, 13.7f)]   // the field (harvester and all) moved on the way
    public void EveryStandingCropInReach_Leans_WhileThereIsRoom(string theme, int imageIdx, float stickX, float stickY, float reachScale, float fieldShift)
    {
        var rig = new Rig(theme, imageIdx);
        var bender = rig.Combine.GetComponent<CropBender>()!;
        // Scales the reach before driving: 0.5 brings fewer crops within range at a time, 1.6 more
        // than the limit may allow.
        bender.reach *= reachScale;
        rig.Stick.Value = new Vector2(stickX, stickY);
        int checkedFrames = 0, leaning = 0;
        for (int i = 0; i < 60 * 5; i++)
        {
            rig.Host.Step();
            // After two seconds the slant is mirrored, so the harvester also meets crops on its
            // other side.
            if (i == 120) rig.Stick.Value = new Vector2(-stickX, stickY);
            // Moves the field after one second of driving. Crops and blade move with it, so
            // anything that remembered old world positions would now pick the wrong crops.
            if (i == 60 && fieldShift != 0f) rig.Field.Transform.Position += new Vector3(fieldShift, 0f, -0.6f * fieldShift);
            // At the limit a crop in reach may rightly stand straight, so such a frame proves
            // nothing and is skipped.
            if (bender.BentCount >= bender.maxBent) continue;
            checkedFrames++;
            var at = bender.blade!.Position;
            foreach (var crop in rig.Field.crops)
            {
                if (crop.collided) continue;
                var p = crop.Transform.Position;
                // Squared distance on the ground plane, compared with the squared reach below;
                // height plays no part.
                float d2 = (p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z);
                if (d2 >= bender.reach * bender.reach) continue;
                var dent = crop.GetComponent<MeshDeformer>();
                Assert.True(dent is { Enabled: true }, $"frame {i}: a crop {MathF.Sqrt(d2)} from the blade stands straight with {bender.BentCount} leaning");
                leaning++;
            }
        }
        // Skipped frames and empty surroundings could leave nothing checked, so a minimum of both
        // frames and leaning crops is required.
        Assert.True(checkedFrames > 30 && leaning > 20, $"{checkedFrames} frames, {leaning} leaning crops seen");
    }

    // More crops come into reach at once than may lean: those first in the field's own order lean, as when every
    // crop of the field is looked at in turn (which copy each borrows, and so how the frame is drawn, follows).
    [Theory]
    [InlineData(3, 0f)]
    [InlineData(7, 0f)]
    [InlineData(5, 4.5f)]
    public void MoreInReachThanMayLean_TheFirstInTheFieldsOrderLean(int room, float offCentre)
    {
        var rig = new Rig("meadow", 0);
        var bender = rig.Combine.GetComponent<CropBender>()!;
        // Kept so that the real reach can be restored once the harvester is in position.
        float reach = bender.reach;
        // Nothing in reach while the harvester is put down among the crops.
        bender.reach = 0f;
        for (int i = 0; i < 3; i++) rig.Host.Step();
        rig.Place(rig.Field.Transform.Position + new Vector3(offCentre, 0f, 0f));
        rig.Host.Step();
        // Starting from none bent matters: crops already leaning would hold places and hide the
        // order in which new ones are chosen.
        Assert.Equal(0, bender.BentCount);

        // The limit and the reach are both set before a single step, so all candidates compete in
        // the same frame.
        bender.maxBent = room;
        bender.reach = reach;
        rig.Host.Step();

        var at = bender.blade!.Position;
        // Filtering keeps the order of the field's list, so taking the first few of these gives
        // the crops expected to lean.
        var inReach = rig.Field.crops.Where(c =>
        {
            var p = c.Transform.Position;
            float dx = p.X - at.X, dz = p.Z - at.Z;
            return !c.collided && dx * dx + dz * dz < reach * reach;
        }).ToList();
        Assert.True(inReach.Count > room, $"only {inReach.Count} crops in reach");
        var leaning = rig.Field.crops.Where(c => c.GetComponent<MeshDeformer>() is { Enabled: true }).ToList();
        // Compares the two lists item by item, so a wrong crop, one too many or one too few all
        // fail.
        Assert.Equal(inReach.Take(room), leaning);
    }

    [Fact]
    public void CropsAheadOfTheBlade_LeanAwayFromIt_TopsMost_AndStraightenWhenLeftBehind()
    {
        var rig = new Rig("meadow", 0);
        var bender = rig.Combine.GetComponent<CropBender>()!;
        // The shared crop models, before any crop has a bent copy of its own.
        var models = rig.Field.crops.ToDictionary(c => c, c => c.GetComponent<MeshFilter>()!.SharedMesh!);
        rig.Stick.Value = new Vector2(0f, 0.7f);
        float bestTop = 0f, footAtBest = 0f;
        int mostBent = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.Host.Step();
            // Taken every frame, because the number of leaning crops rises and falls as the
            // harvester moves on.
            mostBent = Math.Max(mostBent, bender.BentCount);
            var forward = rig.Combine.Transform.Forward;
            foreach (var crop in rig.Field.crops)
            {
                var dent = crop.GetComponent<MeshDeformer>();
                if (dent is null || !dent.Enabled || crop.collided) continue;
                var source = models[crop].VertexSpan;
                var now = crop.GetComponent<MeshFilter>()!.Mesh!.VertexSpan;
                // In the crop's own frame: how far its top and its foot moved along the harvester's heading.
                var along = Vector3.Transform(forward, Quaternion.Inverse(crop.Transform.WorldRotation));
                // The extreme starting values make the first vertex count as both top and foot,
                // until higher and lower ones replace it.
                float top = float.MinValue, foot = float.MaxValue, topPush = 0f, footPush = 0f;
                for (int v = 0; v < source.Length; v++)
                {
                    // The part of the vertex's shift that points along the heading; a positive
                    // value leans away from the harvester, and sideways movement adds nothing.
                    float push = Vector3.Dot(now[v] - source[v], along);
                    if (source[v].Y > top) (top, topPush) = (source[v].Y, push);
                    if (source[v].Y < foot) (foot, footPush) = (source[v].Y, push);
                }
                // The foot is stored together with the top, so the two compared at the end belong
                // to the same crop in the same frame.
                if (topPush > bestTop) (bestTop, footAtBest) = (topPush, footPush);
            }
        }
        Assert.True(bestTop > 0.1f, $"the most a crop's top leaned away was {bestTop}");
        Assert.True(bestTop > footAtBest, $"the top moved {bestTop}, the foot {footAtBest}");
        // At least two crops leaned at once, and the limit was not passed in any frame.
        Assert.InRange(mostBent, 2, bender.maxBent);

        // Turned round and driven away, every crop still standing straightens and stops deforming.
        rig.Stick.Value = new Vector2(0f, -1f);
        for (int i = 0; i < 60 * 3; i++) rig.Host.Step();
        rig.Stick.Value = Vector2.Zero;
        // One more second at rest lets the last crops spring back before they are checked.
        for (int i = 0; i < 60; i++) rig.Host.Step();
        foreach (var crop in rig.Field.crops)
        {
            var dent = crop.GetComponent<MeshDeformer>();
            // Crops that were cut, or that have no deformer, have nothing to straighten.
            if (dent is null || crop.collided) continue;
            Assert.False(dent.Enabled, $"{crop.Name} still deforms");
            // Switching the deformer off is not enough; the vertices must match the shared model
            // again, or a crop could freeze while bent.
            Assert.True(crop.GetComponent<MeshFilter>()!.Mesh!.VertexSpan.SequenceEqual(models[crop].VertexSpan), $"{crop.Name} stayed bent");
        }
    }

    /// <summary>
    /// At 60 frames a second these speeds cover 1 unit and about 6.7 units per frame, the second
    /// far enough to jump past a thin surface between two frames.
    /// </summary>
    [Theory]
    [InlineData(-60f)]
    [InlineData(-400f)]
    public void CrashParts_FlungAtTheGround_StayOnTopOfIt(float speed)
    {
        var rig = new Rig("highlands", 0);
        rig.Place(new Vector3(0f, 0f, 0f));
        rig.Combine.Explode();
        rig.Host.Step();
        // The explosion leaves its parts under the harvester root; those that carry the guard
        // component are the ones tested.
        var parts = rig.Field.combineRoot.GameObject.GetComponentsInChildren<DontGoThroughThings>();
        Assert.True(parts.Length >= 7, $"{parts.Length} guarded parts");
        // Every part gets the same downward speed at once, replacing whatever the explosion gave
        // it.
        foreach (var guard in parts) guard.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, speed, 0f);
        for (int i = 0; i < 60; i++) rig.Host.Step();
        foreach (var guard in parts)
        {
            var p = guard.Transform.Position;
            // The ground height is taken below each part's own final position, as the parts may
            // have scattered over the hills; 0.6 is allowed for a pivot that lies lower than the
            // surface.
            Assert.True(p.Y > rig.Field.GroundHeightAt(p, 0f) - 0.6f, $"{guard.Name} fell through the ground to {p.Y}");
        }
    }
}
