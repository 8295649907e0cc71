/*
 * Drives the harvester through a real physics world by way of the HUD joystick and checks the
 * chain from steering to cutting, baling, detaching and crashing. The nested Scene builds that
 * world by hand (ground, camera, joystick, templates, field and a row of crops) and runs one step
 * before a test takes over. HoldStickUp sends the pointer events of a dragging finger, after which
 * a test runs frames until the crops are gone or a time has passed. Dropped bales move under
 * HayRoot, where DetachedBales finds them.
 */
using System.Numerics;
using Harvest.Audio;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Harvester;

/// <summary>
/// The harvester on a small field with real physics: a ground slab, a tilted game camera, the HUD joystick, and a row
/// of crops ahead of the harvester that report to a real field.
/// </summary>
public class HarvestSceneTests
{
    private sealed class Scene
    {
        public Scene(int crops, int bales, float spacing = 2f)
        {
            Host = new HeadlessHost(seed: 11, frameTime: 1f / 60f);
            var engine = Host.Engine;
            Audio = AudioManagerBuilder.Build(engine);

            var ground = new GameObject(engine, "ground") { Layer = PhysicsSettings.NameToLayer("ground") };
            // The slab is 1 high and centred at -0.5, so its top face lies at y = 0, the level at
            // which bales and wreck parts come to rest.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

            Camera = new GameObject(engine, "camera").AddComponent<Camera>();
            // The camera is pitched down but not turned sideways, so up on the screen means +Z on
            // the ground, where the crops stand.
            Camera.Transform.SetPositionAndRotation(new Vector3(0f, 30f, -25f), Rotation.Euler(55f, 0f, 0f));

            var canvas = new GameObject(engine, "hud").AddComponent<Canvas>();
            Joystick = JoystickBuilder.Build(canvas.Transform);

            Field = new GameObject(engine, "field").AddComponent<Field>();
            var combineRoot = new GameObject(engine, "combines", Field.Transform).Transform;
            HayRoot = new GameObject(engine, "hay", Field.Transform).Transform;
            var catalog = new TemplateCatalog();
            // The templates have to be registered before they can be looked up by name below.
            HarvesterTemplates.Register(catalog);
            catalog.TryGet<JoystickControlledCombine>(HarvesterTemplates.BlueName, out var template);
            catalog.TryGet<HayRoll>(HarvesterTemplates.HayRollName, out var rollTemplate);

            Combine = template.Clone(combineRoot);
            // A template cannot hold references to objects of this scene, so they are set on the
            // clone, before the first step runs.
            Combine.cam = Camera;
            Combine.joystick = Joystick;
            Combine.rollTemplate = rollTemplate;
            Combine.rollDetachRoot = HayRoot;
            Combine.totalCropCount = crops;
            // Together with the crop count this sets the size of a bale: 8 crops for 2 bales make
            // 4 cuts each.
            Combine.harvCount = bales;
            Field.combine = Combine;
            Field.totalCropCount = crops;

            var cropRoot = new GameObject(engine, "crops", Field.Transform).Transform;
            for (int i = 0; i < crops; i++)
            {
                var obj = new GameObject(engine, "crop" + i, cropRoot) { Tag = PhysicsSettings.CropTag };
                // The row zigzags over x = -0.4, 0 and 0.4 and runs away along +Z: crop 0 stands
                // at z = 5, crop 7 at z = 19.
                obj.Transform.Position = new Vector3(0.4f * (i % 3 - 1), 0.5f, 5f + spacing * i);
                var box = obj.AddComponent<BoxCollider>();
                // A trigger reports the contact without blocking, so the harvester drives through
                // the crop instead of being stopped by it.
                box.IsTrigger = true;
                box.Size = new Vector3(0.4f, 1f, 0.4f);
                var crop = obj.AddComponent<Crop>();
                crop.Init(Field);
                // The tests wait for this list to become empty, so a crop left out of it would
                // never be waited for.
                Field.crops.Add(crop);
            }
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public AudioManager Audio { get; }
        public Camera Camera { get; }
        public Joystick Joystick { get; }
        public Field Field { get; }
        public Transform HayRoot { get; }
        public JoystickControlledCombine Combine { get; }

        /// <summary>
        /// Built anew on each read from the current children, so an array taken earlier does not
        /// show bales dropped later.
        /// </summary>
        public HayRoll[] DetachedBales => HayRoot.Children.Select(c => c.GameObject.GetComponent<HayRoll>()!).ToArray();

        /// <summary>Presses the joystick at the bottom centre of the screen and drags straight up the screen.</summary>
        public void HoldStickUp()
        {
            var press = new Vector2(540f, 400f);
            Host.Engine.Ui.PointerDown(0, press);
            // A step between press and move lets the joystick take the press as its starting point
            // before the drag arrives.
            Host.Step();
            Host.Engine.Ui.PointerMove(0, press + new Vector2(0f, 250f));
            Host.Step();
        }
    }

    [Fact]
    public void DrivingThroughARowOfCrops_CutsCountsBalesAndDetachesThem()
    {
        var scene = new Scene(crops: 8, bales: 2);
        scene.HoldStickUp();
        Assert.Equal(1f, scene.Joystick.Vertical, 3);

        // RunUntil gives false when the crops are not all cut within 600 frames, which is 10
        // seconds here.
        Assert.True(scene.Host.RunUntil(() => scene.Field.crops.Count == 0, maxFrames: 600));

        // The last crop is at z = 19, but the blade rides ahead of the harvester's own position,
        // so that position is past 15 and need not have reached 19.
        Assert.True(scene.Combine.Transform.Position.Z > 15f);
        // The eighth cut fills the second bale, and the cut count starts again from 0.
        Assert.Equal(0, scene.Combine.harvPoint);
        Assert.Equal(2, scene.DetachedBales.Length);
        Assert.All(scene.DetachedBales, b => Assert.True(b.detached));
        Assert.NotEmpty(Harvest.Platform.Services.PlatformServices.Of(scene.Host.Engine).Haptics.Pulses);
        Assert.True(scene.Host.Engine.Audio.Started.Count(s => s.ClipName == scene.Audio.detach!.Name) >= 2);
        Assert.True(scene.Joystick.normalizedCharSpeed > 0.9f);

        // The cut crops fall, flatten and go.
        scene.Host.RunFor(1f);
        // A cut crop leaves Field.crops at once, but its object lives on until its fall is over;
        // only then is the root empty.
        Assert.Empty(scene.Field.GameObject.Transform.Find("crops")!.Children);
    }

    [Fact]
    public void DetachedBales_RollOffAndLandOnTheGround()
    {
        var scene = new Scene(crops: 8, bales: 2);
        scene.HoldStickUp();
        scene.Host.RunUntil(() => scene.Field.crops.Count == 0, maxFrames: 600);
        scene.Host.RunFor(3f);

        // Two full bales, then the last cut's idle wait drops the fresh, empty one.
        var bales = scene.DetachedBales;
        Assert.Equal(3, bales.Length);
        // Bales are listed in the order they dropped, so the last is the empty one, and its scale
        // shows that it never grew.
        Assert.True(bales[2].Transform.LocalScale.X < bales[0].Transform.LocalScale.X);
        foreach (var bale in bales)
        {
            Assert.True(bale.Landed);
            Assert.Equal(PhysicsSettings.NameToLayer("hay"), bale.GameObject.Layer);
            var p = bale.Transform.Position;
            // The lower end allows for slight sinking into the slab; a bale above 1.5 would still
            // be in the air.
            Assert.InRange(p.Y, -0.05f, 1.5f);
            // Left behind the harvester, which drove on.
            Assert.True(p.Z < scene.Combine.Transform.Position.Z - 3f);
        }
    }

    [Fact]
    public void ReleasingTheStick_LetsTheHarvesterGlideToRest()
    {
        var scene = new Scene(crops: 1, bales: 1);
        scene.HoldStickUp();
        scene.Host.RunFor(1f);
        // Released where the drag ended: 400 + 250 = 650.
        scene.Host.Engine.Ui.PointerUp(0, new Vector2(540f, 650f));
        scene.Host.RunFor(4f);
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
        // The glide shrinks the speed by a factor each step, so it comes close to zero without
        // reaching it; hence a limit and not an equality.
        Assert.True(scene.Combine.Velocity < 0.05f);
        var z = scene.Combine.Transform.Position.Z;
        scene.Host.RunFor(1f);
        Assert.True(MathF.Abs(scene.Combine.Transform.Position.Z - z) < 0.1f);
    }

    [Fact]
    public void Crash_ScattersThePartsOnTheHayLayer_WhichComeToRestOnTheGround()
    {
        var scene = new Scene(crops: 1, bales: 1);
        // Collected before the crash, because Explode takes the parts out from under the harvester
        // and a later search would miss them.
        var parts = scene.Combine.GetComponentsInChildren<MeshRenderer>();
        var start = scene.Combine.Transform.Position;
        scene.Combine.Stop();
        scene.Combine.Explode();
        scene.Host.RunFor(5f);

        foreach (var r in parts)
        {
            var body = r.GetComponent<Rigidbody>()!;
            Assert.True(body.Velocity.Length() < 0.3f, $"{r.Name} still moves at {body.Velocity}");
            var p = r.Transform.Position;
            Assert.True(p.Y > -0.3f, $"{r.Name} sank to {p}");
            // The part's height is left out, so only the distance thrown across the ground counts.
            Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), start) < 12f, $"{r.Name} flew to {p}");
        }
    }
}
