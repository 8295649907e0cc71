using System.Numerics;
using Harvest.Cameras;
using Harvest.Content;
using Harvest.Fields;
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Xunit.Abstractions;

namespace Harvest.Tests.Cameras;

/// <summary>
/// The main scene at every window shape a desktop player meets, on every shipped world: the
/// zoomed-out view holds the whole field below the HUD, and the playing view at level start holds the harvester
/// and most of the field with the field's top clear of the HUD.
/// </summary>
public class FieldFramingTests(ITestOutputHelper output)
{
    /// <summary>One shipped theme's first level on a screen of the given size, with the camera as it is after the first frame.</summary>
    private sealed class Scene
    {
        public Scene(int width, int height, GameContent content, FieldTheme theme)
        {
            Host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
            var engine = Host.Engine;
            engine.Ui.Screen.SetSize(width, height);
            PlatformServices.Install(engine, new PlatformServices(engine, null, new ServiceSettings()));
            // Level 1 plays the first prepared stage: make it the theme under test.
            content.Stages.preparedStages[0] = theme;
            Game = MainScene.Build(engine, content);
            Framing = Game.cam.GetComponent<FieldFraming>()!;
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Game Game { get; }
        public FieldFraming Framing { get; }
        public Field Field => Game.field.current;
        public float HudTop => 1f - Framing.HudShare();

        /// <summary>The farm's rectangle in viewport units (it projects to an axis-aligned rectangle: the camera never turns about its axis).</summary>
        public (float XMin, float XMax, float YMin, float YMax) FieldOnScreen()
        {
            var c = Field.farmRoot.Position;
            float hx = Field.width * 0.5f, hz = Field.height * 0.5f;
            var a = Game.cam.WorldToViewportPoint(c + new Vector3(-hx, 0f, -hz));
            var b = Game.cam.WorldToViewportPoint(c + new Vector3(hx, 0f, hz));
            return (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
        }

        /// <summary>The share of the field's area that shows on screen below the HUD.</summary>
        public float VisibleShare()
        {
            var f = FieldOnScreen();
            float w = MathF.Max(0f, MathF.Min(f.XMax, 1f) - MathF.Max(f.XMin, 0f));
            float h = MathF.Max(0f, MathF.Min(f.YMax, HudTop) - MathF.Max(f.YMin, 0f));
            return w * h / ((f.XMax - f.XMin) * (f.YMax - f.YMin));
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void EveryWindowShape_ShowsTheWholeFieldZoomedOut_AndMostOfItWithTheHarvesterAtLevelStart(int width, int height)
    {
        output.WriteLine("window     world          field  zoomed-out field x / y (HUD from y)      playing: field x / y, shown, harvester");
        // A content set of its own: the test swaps the first stage. Every shipped world, one theme each.
        var content = GameContent.Load();
        var themes = content.Stages.allNormalStages.Concat(content.Stages.allBossStages).Concat(content.Stages.allBoxStages)
            .DistinctBy(t => t.name).ToArray();
        Assert.True(themes.Length >= 9);
        foreach (var theme in themes)
        {
            string world = theme.name;
            var scene = new Scene(width, height, content, theme);
            var cam = scene.Game.cam;

            // First frame: the zoom-in starts from the whole field at the zoomed-out size, at the rig's centre.
            Assert.Equal(scene.Game.ZoomOutCameraSize, cam.OrthographicSize, 3);
            var whole = scene.FieldOnScreen();
            float hudTop = scene.HudTop;
            // A view never gets narrower than the 9:16 one the sizes are made for.
            Assert.True(cam.HalfWidth >= cam.OrthographicSize * MainScene.ReferenceAspect - 1e-3f);
            Assert.InRange(whole.XMin, 0f, 1f);
            Assert.InRange(whole.XMax, 0f, 1f);
            Assert.InRange(whole.YMin, 0f, hudTop);
            Assert.InRange(whole.YMax, 0f, hudTop);

            // Once zoomed in and settled, before the player steers.
            scene.Host.RunFor(3f);
            Assert.Equal(scene.Game.ZoomInCameraSize, cam.OrthographicSize, 0);
            var field = scene.FieldOnScreen();
            float shown = scene.VisibleShare();
            var harvester = cam.WorldToViewportPoint(scene.Field.combine!.Transform.Position);
            output.WriteLine($"{width,4}x{height,-5} {world,-14} {scene.Field.width,2}x{scene.Field.height,-2}  " +
                             $"{whole.XMin:0.00}-{whole.XMax:0.00} / {whole.YMin:0.00}-{whole.YMax:0.00} ({hudTop:0.00})   " +
                             $"{field.XMin:0.00}-{field.XMax:0.00} / {field.YMin:0.00}-{field.YMax:0.00}, {shown:P0}, ({harvester.X:0.00}, {harvester.Y:0.00})");
            Assert.InRange(harvester.X, 0.05f, 0.95f);
            Assert.InRange(harvester.Y, 0.05f, hudTop - 0.05f);
            Assert.True(shown >= 0.6f, $"{world}: only {shown:P0} of the field shows");
            // A field that fits below the HUD shows its top edge clear of the band; a deeper one at least shows most of itself.
            bool fits = field.YMax - field.YMin <= hudTop;
            if (fits) Assert.True(field.YMax <= hudTop + 1e-3f,
                $"{world}: the field's top edge at {field.YMax:0.000} lies under the HUD, which starts at {hudTop:0.000}");
        }
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    public void AHarvesterBeyondTheCrops_IsFollowedToTheFence_AndTheCameraReturnsWithIt(int width, int height)
    {
        var content = GameContent.Load();
        var scene = new Scene(width, height, content, content.Stages.allBossStages[0]);
        scene.Host.RunFor(2.5f);
        var cam = scene.Game.cam;
        var combine = scene.Field.combine!.Transform;
        var field = scene.Field;
        var home = cam.Transform.LocalPosition;
        var start = combine.Position;

        // Past the crops' far edge and a corner, where the fence still leaves room to drive.
        foreach (var offset in new[] { new Vector3(0f, 0f, field.height * 0.5f + 9f), new Vector3(field.width * 0.5f + 8f, 0f, field.height * 0.5f + 6f) })
        {
            combine.Position = field.farmRoot.Position + offset;
            scene.Host.RunFor(2f);
            var p = cam.WorldToViewportPoint(combine.Position);
            Assert.InRange(p.X, 0.02f, 0.98f);
            Assert.InRange(p.Y, 0.02f, scene.HudTop - 0.02f);
        }

        combine.Position = start;
        scene.Host.RunFor(3f);
        Assert.True(Vector3.Distance(home, cam.Transform.LocalPosition) < 0.5f, $"the camera stayed at {cam.Transform.LocalPosition}, not {home}");
    }
}
