using System.Numerics;
using Harvest.Controls;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Controls;

/// <summary>
/// A 1080 × 1920 screen (one pixel per canvas unit) with a plain joystick in the middle: a 600 × 600 touch area,
/// a base of radius 100 centred on the screen point (540, 960) and a knob inside it.
/// </summary>
internal sealed class JoystickScene
{
    public static readonly Vector2 Centre = new(540, 960);
    public const float Radius = 100f;

    public JoystickScene(Action<Joystick>? author = null)
    {
        Host = new HeadlessHost(seed: 2, frameTime: 1f / 60f);
        Canvas = new GameObject(Engine, "canvas").AddComponent<Canvas>();
        var area = RectTransform.Create("stick", Canvas.Transform, new Vector2(600, 600));
        area.GameObject.AddComponent<Image>().Color = Harvest.Platform.Mathematics.Color.Clear;
        var background = RectTransform.Create("base", area.Transform, new Vector2(2 * Radius, 2 * Radius));
        var handle = RectTransform.Create("knob", background.Transform, new Vector2(60, 60));
        handle.AnchoredPosition = new Vector2(13, 7); // set-up must centre it
        Joystick = area.GameObject.AddComponent<Joystick>();
        Joystick.background = background;
        Joystick.handle = handle;
        author?.Invoke(Joystick);
        Host.Step(); // first frame: set-up
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Canvas Canvas { get; }
    public Joystick Joystick { get; }
    public Vector2 Knob => Joystick.handle.AnchoredPosition;

    public void Press(Vector2 offset)
    {
        Engine.Ui.PointerDown(0, Centre + offset);
        Host.Step();
    }

    public void Move(Vector2 offset)
    {
        Engine.Ui.PointerMove(0, Centre + offset);
        Host.Step();
    }

    public void Release(Vector2 offset)
    {
        Engine.Ui.PointerUp(0, Centre + offset);
        Host.Step();
    }
}
