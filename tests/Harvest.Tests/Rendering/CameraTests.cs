/*
 * Checks how an orthographic Camera maps world points to pixels and back, on a 540 × 960 screen
 * with the origin at the bottom left. MakeCamera fixes the screen size and half height that the
 * expected pixels are worked out from. Later tests move, turn or resize before projecting. The
 * last two cover the clip-space range and which camera counts as the main one.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Rendering;

public class CameraTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The size is half the visible height in world units, and the width follows from the screen's
    /// shape. The tag matters only to the main camera test; the others use the returned camera
    /// directly.
    /// </summary>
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
        // Depth is measured from the camera, not the world origin: a point at Z 0 seen from Z -10
        // has depth 10.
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
        // A step of one unit towards -Z is a step to the right for this camera, hence the 48 extra
        // pixels.
        AssertNear(new Vector3(270f + 48f, 480f, 4f), camera.WorldToScreenPoint(new Vector3(4f, 0f, -1f)), Tolerance);

        // Pitched down 90°, it looks along -Y with +Z at the top of the screen.
        camera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // From a height of 20 the ground lies at depth 20, and a point 10 units along +Z sits
        // exactly on the top edge, at 960.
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
        // The screen point carries depth in Z. Without it a pixel would stand for a whole line of
        // world points and could not be mapped back to one.
        AssertNear(world, camera.ScreenToWorldPoint(screen), Tolerance);
    }

    [Fact]
    public void WorldToScreenPoint_FollowsTheScreenSize_WhenTheWindowChanges()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        // Resized after the camera was set up, so a size remembered from then would give 540 ×
        // 960. The shape is unchanged, which keeps the half width at 5.625 and puts the point in
        // the top-right corner.
        host.Engine.Ui.Screen.SetSize(1080, 1920);
        AssertNear(new Vector3(1080f, 1920f, 1f), camera.WorldToScreenPoint(new Vector3(5.625f, 10f, 1f)), Tolerance);
    }

    [Fact]
    public void ProjectionMatrix_PutsTheClipPlanesAtTheEndsOfClipSpace()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host);
        camera.NearClip = 1f;
        camera.FarClip = 101f;
        // An orthographic projection leaves W at 1, so the results are read without dividing.
        // Depth 1 has to give Z -1 and depth 101 Z 1, while the X and Y values sit on the left and
        // top edges.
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
        // Created before the tagged camera, so picking the first one made would fail the first
        // check.
        var other = new GameObject(host.Engine, "Other").AddComponent<Camera>();
        var main = MakeCamera(host);
        Assert.Same(main, Camera.MainOf(host.Engine));
        main.Enabled = false;
        Assert.Same(other, Camera.MainOf(host.Engine));
        // Switching off the object has to rule a camera out just as disabling the component does;
        // with none left the result is null.
        other.GameObject.SetActive(false);
        Assert.Null(Camera.MainOf(host.Engine));
    }
}
