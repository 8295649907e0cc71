/*
 * Tests three small UI helpers on bare canvases, without the game: CanvasSafeArea, which anchors a
 * rectangle to the screen's safe area, RectMaxHeightFitter, which scales an element down to a
 * share of the screen height, and PressUI, which reports presses. The layout tests set the screen,
 * build the element and compare anchors, scale or world corners with values worked out by hand.
 * The press tests send pointer events, with a step after each, and compare the recorded calls in
 * order.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

public class LayoutHelperTests
{
    /// <summary>
    /// For anchors, scales and offsets; positions in pixels are compared to within 0.01 instead.
    /// </summary>
    private const float Tolerance = 1e-5f;

    // ---- Safe area -------------------------------------------------------------------------------

    private static (HeadlessHost host, CanvasSafeArea fitter) BuildSafeCanvas(int width, int height, Rect? safeArea)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.SetSize(width, height);
        if (safeArea is { } s) host.Engine.Ui.Screen.SafeArea = s;
        var template = new Template<CanvasSafeArea>("hud", root =>
        {
            root.AddComponent<Canvas>();
            var inner = RectTransform.Create("safe", root.Transform, Vector2.Zero);
            var fitter = root.AddComponent<CanvasSafeArea>();
            // Assigned while the template is being built, so the clone already has its rectangle
            // when it first fits it.
            fitter.safeRect = inner;
            return fitter;
        });
        return (host, template.Clone());
    }

    private static void AssertAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        Assert.Equal(min.X, rt.AnchorMin.X, Tolerance);
        Assert.Equal(min.Y, rt.AnchorMin.Y, Tolerance);
        Assert.Equal(max.X, rt.AnchorMax.X, Tolerance);
        Assert.Equal(max.Y, rt.AnchorMax.Y, Tolerance);
    }

    /// <summary>
    /// Checks the result on screen rather than the anchors that lead to it. Corner 0 is the lower
    /// left and corner 2 the upper right.
    /// </summary>
    private static void AssertCoversScreenRect(RectTransform rt, Rect expected)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(expected.XMin, corners[0].X, 0.01f);
        Assert.Equal(expected.YMin, corners[0].Y, 0.01f);
        Assert.Equal(expected.XMax, corners[2].X, 0.01f);
        Assert.Equal(expected.YMax, corners[2].Y, 0.01f);
    }

    /// <summary>
    /// The expected anchors are the safe area's edges divided by the screen size. For the notch
    /// case that is 60 / 1920 = 0.03125 below and (60 + 1800) / 1920 = 0.96875 above; for the side
    /// cut-outs 96 / 1920 = 0.05 and 1824 / 1920 = 0.95.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 0f, 0f, 1f, 1f)]                  // whole screen
    [InlineData(1080, 1920, 0, 60, 1080, 1800, 0f, 0.03125f, 1f, 0.96875f)]      // notch and home bar
    [InlineData(1920, 1080, 96, 0, 1728, 1080, 0.05f, 0f, 0.95f, 1f)]            // landscape with side cut-outs
    public void SafeArea_AnchorsTheRectangleToTheSafeShareOfTheCanvas_OnCreation(
        int width, int height, float sx, float sy, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        var safe = new Rect(sx, sy, sw, sh);
        // No step follows, so the anchors must be right as soon as the clone exists.
        var (_, fitter) = BuildSafeCanvas(width, height, safe);

        AssertAnchors(fitter.safeRect!, new Vector2(minX, minY), new Vector2(maxX, maxY));
        AssertCoversScreenRect(fitter.safeRect!, safe);
    }

    [Fact]
    public void SafeArea_LeavesTheRectanglesOffsetsAlone()
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.SafeArea = new Rect(0, 100, 1080, 1720);
        var fitter = new Template<CanvasSafeArea>("hud", root =>
        {
            root.AddComponent<Canvas>();
            // The size and position differ from zero so that a fitter which reset them along with
            // the anchors would be caught.
            var inner = RectTransform.Create("safe", root.Transform, new Vector2(-40, -20));
            inner.AnchoredPosition = new Vector2(5, 7);
            var f = root.AddComponent<CanvasSafeArea>();
            f.safeRect = inner;
            return f;
        }).Clone();

        Assert.Equal(new Vector2(-40, -20), fitter.safeRect!.SizeDelta);
        Assert.Equal(5f, fitter.safeRect.AnchoredPosition.X, Tolerance);
        Assert.Equal(7f, fitter.safeRect.AnchoredPosition.Y, Tolerance);
    }

    [Fact]
    public void SafeArea_RefitsInTheSameFrame_WhenTheDeviceTurns()
    {
        // The safe area stays the same rectangle of pixels; only the orientation (and the canvas) changes.
        var safe = new Rect(100, 0, 1000, 1080);
        var (host, fitter) = BuildSafeCanvas(1080, 1920, safe);
        host.Step();

        // Only the screen size changes here, so a fitter that watched nothing but the safe area
        // would keep anchors worked out for a width of 1080. One step has to be enough, or a frame
        // would be drawn with the old layout.
        host.Engine.Ui.Screen.SetSize(1920, 1080);
        host.Step();

        AssertAnchors(fitter.safeRect!, new Vector2(100f / 1920f, 0f), new Vector2(1100f / 1920f, 1f));
        AssertCoversScreenRect(fitter.safeRect!, safe);
    }

    [Fact]
    public void SafeArea_RefitsInTheSameFrame_WhenOnlyTheSafeAreaChanges()
    {
        var (host, fitter) = BuildSafeCanvas(1080, 1920, null);
        host.Step();
        AssertAnchors(fitter.safeRect!, Vector2.Zero, Vector2.One);

        var safe = new Rect(0, 0, 1080, 1860);
        // The opposite case to turning the device: the screen size stays, and the new safe area
        // alone must lead to a refit.
        host.Engine.Ui.Screen.SafeArea = safe;
        host.Step();

        AssertAnchors(fitter.safeRect!, Vector2.Zero, new Vector2(1f, 1860f / 1920f));
        AssertCoversScreenRect(fitter.safeRect!, safe);
    }

    // ---- Height limit ----------------------------------------------------------------------------

    [Theory]
    [InlineData(1080, 1920, 1000f, 0.25f, 0.48f)]  // 1000 px tall, 480 px allowed
    [InlineData(1080, 1920, 200f, 0.25f, 1f)]      // already short enough: never enlarged
    [InlineData(540, 960, 1000f, 0.25f, 0.48f)]    // canvas scale 0.5: 500 px tall, 240 allowed
    [InlineData(1080, 1920, 480f, 0.25f, 1f)]      // exactly at the limit
    [InlineData(1080, 1920, 0f, 0.25f, 1f)]        // no height: nothing to shrink
    public void HeightFitter_ShrinksUniformlyToTheScreenShare(int width, int height, float elementHeight, float margin, float expected)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.SetSize(width, height);
        var canvas = new GameObject(host.Engine, "canvas").AddComponent<Canvas>();
        var rt = RectTransform.Create("banner", canvas.Transform, new Vector2(600, elementHeight));
        var fitter = rt.GameObject.AddComponent<RectMaxHeightFitter>();
        fitter.margin = margin;

        host.Step(3); // refits every frame; must not compound

        Assert.Equal(new Vector3(expected), rt.Transform.LocalScale, new ScaleComparer(1e-5f));
        // Only a shrunk element ends exactly at the limit; shorter ones stay below it, so their
        // height has nothing fixed to be compared with.
        if (expected < 1f)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            Assert.Equal(margin * height, corners[1].Y - corners[0].Y, 0.01f);
        }
    }

    [Fact]
    public void HeightFitter_CountsTheScaleItsParentsGiveIt()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject(host.Engine, "canvas").AddComponent<Canvas>();
        var group = RectTransform.Create("group", canvas.Transform, new Vector2(800, 800));
        // By its own height of 400 px the banner would pass under the limit of 480 and stay at
        // scale 1. Only with the doubling by its parent does it come to 800 and need shrinking.
        group.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var rt = RectTransform.Create("banner", group.Transform, new Vector2(600, 400));
        var fitter = rt.GameObject.AddComponent<RectMaxHeightFitter>();
        fitter.margin = 0.25f;

        host.Step();

        Assert.Equal(0.6f, rt.Transform.LocalScale.X, Tolerance); // 800 px on screen, 480 allowed
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that lie within a small distance of each other.
    /// </summary>
    private sealed class ScaleComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors that count as equal must have the same hash, and with a tolerance no hash
        /// made from the coordinates could promise that, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    // ---- Press -----------------------------------------------------------------------------------

    private static (UiTestScene scene, PressUI press, List<string> calls) BuildPress()
    {
        var scene = new UiTestScene();
        var press = scene.AddImage("pedal", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PressUI>();
        var calls = new List<string>();
        press.OnDown.AddListener(() => calls.Add($"down:{press.pressing}"));
        press.OnUp.AddListener(() => calls.Add($"up:{press.pressing}"));
        return (scene, press, calls);
    }

    /// <summary>
    /// The middle of a 1080 by 1920 screen, where the test image sits.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Press_ReportsDownThenUp_WithTheFlagAlreadySet()
    {
        var (scene, press, calls) = BuildPress();

        scene.Engine.Ui.PointerDown(0, Centre);
        scene.Host.Step();
        Assert.True(press.pressing);
        scene.Engine.Ui.PointerUp(0, Centre);
        scene.Host.Step();

        // "down:True" and "up:False" show that the flag is changed before the listeners run, so a
        // listener can rely on it.
        Assert.Equal(new[] { "down:True", "up:False" }, calls);
        Assert.False(press.pressing);
    }

    [Fact]
    public void Press_WithASecondFinger_ReportsOneDownAndOneUp()
    {
        var (scene, _, calls) = BuildPress();

        scene.Engine.Ui.PointerDown(0, Centre);
        scene.Host.Step();
        // The second finger lands 50 px to the side, still well inside the 400 px wide image, so
        // both fingers are on the same element.
        scene.Engine.Ui.PointerDown(1, Centre + new Vector2(50, 0));
        scene.Host.Step();
        scene.Engine.Ui.PointerUp(0, Centre);
        scene.Host.Step();
        scene.Engine.Ui.PointerUp(1, Centre + new Vector2(50, 0));
        scene.Host.Step();

        // The second finger adds neither a down nor an up of its own. The list doesn't tell which
        // of the two releases ended the press, so that is left open here.
        Assert.Equal(new[] { "down:True", "up:False" }, calls);
    }
}
