using System.Numerics;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Controls;

/// <summary>The built joystick on screens of every shape: presses anywhere reach it, and its base box keeps its share of the screen.</summary>
public class JoystickLayoutTests
{
    private static (HeadlessHost Host, VariableJoystick Joystick) Build(int width, int height)
    {
        var host = new HeadlessHost(seed: 3, frameTime: 1f / 60f);
        host.Engine.Ui.Screen.SetSize(width, height);
        var canvas = new GameObject(host.Engine, "hud").AddComponent<Canvas>();
        canvas.KeepReferenceWidth = true;
        var joystick = (VariableJoystick)JoystickBuilder.Build(canvas.Transform, JoystickType.Floating);
        host.Step();
        return (host, joystick);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void TheBaseBox_TakesTheSameShareOfEveryScreen(int width, int height)
    {
        var (_, joystick) = Build(width, height);
        var (min, max) = joystick.ClampBox;
        var area = RectTransform.Of(joystick.GameObject);
        Span<Vector3> corners = stackalloc Vector3[4];
        area.GetWorldCorners(corners);
        float scale = (corners[2].X - corners[0].X) / area.Size.X; // pixels per canvas unit
        // In screen fractions: the reference layout's box spans x 0.315-0.685 and y 0.165-0.578 of the screen.
        float x0 = (corners[0].X + min.X * scale) / width, x1 = (corners[0].X + max.X * scale) / width;
        float y0 = (corners[0].Y + min.Y * scale) / height, y1 = (corners[0].Y + max.Y * scale) / height;
        Assert.Equal(0.3148f, x0, 3);
        Assert.Equal(0.6852f, x1, 3);
        Assert.Equal(0.1650f, y0, 3);
        Assert.Equal(0.5777f, y1, 3);
    }

    [Theory]
    [InlineData(960, 540, 20, 520)]     // the top-left corner of a landscape window
    [InlineData(960, 540, 950, 10)]     // its lower-right corner
    [InlineData(540, 960, 10, 950)]
    [InlineData(1920, 1080, 1900, 540)]
    public void APressAnywhere_ReachesTheStick(int width, int height, float x, float y)
    {
        var (host, joystick) = Build(width, height);
        host.Engine.Ui.PointerDown(0, new Vector2(x, y));
        host.Step();
        Assert.True(joystick.background.GameObject.ActiveSelf);
        // The base is drawn into its box on the next frame; the held finger then pushes the stick its way.
        host.Step();
        var (min, max) = joystick.ClampBox;
        var at = joystick.background.AnchoredPosition;
        Assert.InRange(at.X, min.X - 1e-3f, max.X + 1e-3f);
        Assert.InRange(at.Y, min.Y - 1e-3f, max.Y + 1e-3f);
        host.Engine.Ui.PointerUp(0, new Vector2(x, y));
        host.Step();
        Assert.False(joystick.background.GameObject.ActiveSelf);
    }
}
