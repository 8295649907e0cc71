using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Rendering;

public class CameraTests
{
    private const float Tolerance = 1e-3f;

    private static Camera MakeCamera(HeadlessHost host, float size = 10f)
    {
        host.Engine.Ui.Screen.SetSize(540, 960);
        var obj = new GameObject(host.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    // Camera at the origin looking along +Z: half height 10 units, half width 10 × 540/960 = 5.625 units.
    [Theory]
    [InlineData(0f, 0f, 5f, 270f, 480f, 5f)]        // centre
    [InlineData(0f, 10f, 3f, 270f, 960f, 3f)]       // top edge
    [InlineData(0f, -10f, 3f, 270f, 0f, 3f)]        // bottom edge
    [InlineData(5.625f, 0f, 1f, 540f, 480f, 1f)]    // right edge
    [InlineData(-5.625f, -10f, 2f, 0f, 0f, 2f)]     // bottom-left corner
    public void WorldToScreenPoint_MapsViewToPixelsFromBottomLeft_ForAnUnmovedCamera(float x, float y, float z, float sx, float sy, float depth)
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        AssertNear(new Vector3(sx, sy, depth), camera.WorldToScreenPoint(new Vector3(x, y, z)), Tolerance);
    }

    [Fact]
    public void WorldToScreenPoint_FollowsTheCamera_WhenItMoves()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        camera.Transform.Position = new Vector3(3f, 2f, -10f);
        AssertNear(new Vector3(270f, 480f, 10f), camera.WorldToScreenPoint(new Vector3(3f, 2f, 0f)), Tolerance);
        // One unit right of the camera's axis is 48 pixels right at this size (540 px over 11.25 units).
        AssertNear(new Vector3(318f, 480f, 10f), camera.WorldToScreenPoint(new Vector3(4f, 2f, 0f)), Tolerance);
    }

    [Fact]
    public void WorldToScreenPoint_UsesTheCameraAxes_WhenItTurns()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        // Turned 90° about Y, the camera looks along +X and its right is -Z.
        camera.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        AssertNear(new Vector3(270f, 480f, 4f), camera.WorldToScreenPoint(new Vector3(4f, 0f, 0f)), Tolerance);
        AssertNear(new Vector3(270f + 48f, 480f, 4f), camera.WorldToScreenPoint(new Vector3(4f, 0f, -1f)), Tolerance);

        // Pitched down 90°, it looks along -Y with +Z at the top of the screen.
        camera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        camera.Transform.Position = new Vector3(0f, 20f, 0f);
        AssertNear(new Vector3(270f, 960f, 20f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f)), Tolerance);
    }

    [Fact]
    public void ScreenToWorldPoint_UndoesWorldToScreenPoint_ForATiltedCamera()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host, size: 35f);
        camera.Transform.LocalEulerAngles = new Vector3(50f, 20f, 0f);
        camera.Transform.Position = new Vector3(4f, 30f, -25f);
        var world = new Vector3(-7f, 1.5f, 12f);
        var screen = camera.WorldToScreenPoint(world);
        AssertNear(world, camera.ScreenToWorldPoint(screen), Tolerance);
    }

    [Fact]
    public void WorldToScreenPoint_FollowsTheScreenSize_WhenTheWindowChanges()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        host.Engine.Ui.Screen.SetSize(1080, 1920);
        AssertNear(new Vector3(1080f, 1920f, 1f), camera.WorldToScreenPoint(new Vector3(5.625f, 10f, 1f)), Tolerance);
    }

    // Size 10 with a 9:16 reference: narrower screens keep the 9:16 width (11.25 units) and see more height;
    // 9:16 and wider screens keep the height (20 units) and see more width.
    [Theory]
    [InlineData(540, 960, 10f, 5.625f)]
    [InlineData(400, 900, 12.656f, 5.625f)]
    [InlineData(960, 540, 10f, 17.778f)]
    [InlineData(1920, 1080, 10f, 17.778f)]
    public void ReferenceAspect_KeepsTheReferenceWidthOnNarrowScreens_AndTheHeightOnWideOnes(int w, int h, float halfHeight, float halfWidth)
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        camera.ReferenceAspect = 9f / 16f;
        host.Engine.Ui.Screen.SetSize(w, h);
        Assert.Equal(halfHeight, camera.HalfHeight, 2);
        Assert.Equal(halfWidth, camera.HalfWidth, 2);
        // The top-right corner of the view lands on the screen's top-right pixel.
        AssertNear(new Vector3(w, h, 1f), camera.WorldToScreenPoint(new Vector3(halfWidth, halfHeight, 1f)), 0.05f);
    }

    // What the renderer draws (through the projection) and what the game computes (world to viewport) must agree,
    // or popups, coin icons and the bot's aim would drift from what is drawn.
    [Theory]
    [InlineData(540, 960, 0f, 0f)]
    [InlineData(540, 960, 0f, -0.085f)]
    [InlineData(400, 900, 0.1f, -0.2f)]
    [InlineData(1920, 1080, 0f, -0.095f)]
    public void ProjectionMatrix_AgreesWithWorldToViewportPoint_WithALensShiftOnAnyShape(int w, int h, float shiftX, float shiftY)
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host, size: 35f);
        camera.ReferenceAspect = 9f / 16f;
        camera.LensShift = new Vector2(shiftX, shiftY);
        host.Engine.Ui.Screen.SetSize(w, h);
        camera.Transform.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        camera.Transform.Position = new Vector3(3f, 110f, -40f);
        foreach (var world in new[] { new Vector3(0f, 0f, 0f), new Vector3(-12f, 0f, 20f), new Vector3(18f, 2f, -15f) })
        {
            var view = Vector3.Transform(world, camera.ViewMatrix);
            var clip = Vector4.Transform(new Vector4(view, 1f), camera.ProjectionMatrix);
            var fromMatrix = new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
            var viewport = camera.WorldToViewportPoint(world);
            Assert.Equal(viewport.X, fromMatrix.X, 4);
            Assert.Equal(viewport.Y, fromMatrix.Y, 4);
            AssertNear(world, camera.ViewportToWorldPoint(viewport), Tolerance);
        }
        // The point the camera looks at sits at the shifted centre.
        var ahead = camera.Transform.Position + camera.Transform.Forward * 50f;
        var centre = camera.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f + shiftX, centre.X, 4);
        Assert.Equal(0.5f + shiftY, centre.Y, 4);
    }

    [Fact]
    public void ProjectionMatrix_PutsTheClipPlanesAtTheEndsOfClipSpace()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        camera.NearClip = 1f;
        camera.FarClip = 101f;
        var clipNear = Vector4.Transform(new Vector4(0f, 10f, 1f, 1f), camera.ProjectionMatrix);
        var clipFar = Vector4.Transform(new Vector4(-5.625f, 0f, 101f, 1f), camera.ProjectionMatrix);
        Assert.Equal(-1f, clipNear.Z, 4);
        Assert.Equal(1f, clipNear.Y, 4);
        Assert.Equal(1f, clipFar.Z, 4);
        Assert.Equal(-1f, clipFar.X, 4);
    }

    [Fact]
    public void Main_PrefersTheTaggedCamera_AndForgetsDisabledOnes()
    {
        var host = new HeadlessHost();
        var other = new GameObject(host.Engine, "Other").AddComponent<Camera>();
        var main = MakeCamera(host);
        Assert.Same(main, Camera.MainOf(host.Engine));
        main.Enabled = false;
        Assert.Same(other, Camera.MainOf(host.Engine));
        other.GameObject.SetActive(false);
        Assert.Null(Camera.MainOf(host.Engine));
    }
}
