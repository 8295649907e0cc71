using System.Numerics;
using Harvest.Desktop.Graphics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;
using Raylib_cs;

namespace Harvest.Desktop.Input;

/// <summary>
/// Turns the window's input into the game's. The left mouse button is pointer 0 and every finger on a touch screen
/// a pointer of its own (pressed, moved, released, in game-screen pixels with y up). The arrow keys, WASD and the
/// first gamepad's left stick make the stick vector. While a screen offers buttons (a popup, the advertisement
/// card, the pause menu), Tab, Shift+Tab, the arrows and the d-pad move the focus between them and Enter, Space or
/// the pad's A press the focused one; the pad's B goes back. Esc and the pad's Start pause and go on, M mutes,
/// C switches the steering scheme, F11 goes fullscreen.
/// </summary>
internal sealed class InputReader
{
    private const int MousePointer = 0;
    private const int Pad = 0;
    private const float PadDeadZone = 0.2f;
    private const float StickFlick = 0.6f;

    private readonly record struct Point(int X, int Y);

    // Keys pressed this frame, from raylib's queue: a tap whose press and release both fall in one slow frame
    // still counts, which the key's state alone would miss.
    private readonly bool[] tapped = new bool[512];
    private readonly IInputDevice device;
    private readonly Func<NavigationInput, bool> navigationPressed;

    private readonly TouchTracker touches = new();
    private readonly int[] touchIds = new int[TouchTracker.MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[TouchTracker.MaxTouches];
    private bool mouseDown;
    private Vector2 lastPosition;
    private Point stickZone, stickFlick;

    public InputReader() : this(RaylibInput.Instance) { }

    public InputReader(IInputDevice device)
    {
        this.device = device;
        navigationPressed = NavigationPressed;
    }

    /// <summary>Reads this frame's input into the engine; <paramref name="view"/> maps window pixels to game pixels.</summary>
    public void Read(Engine engine, GameView view)
    {
        var ui = engine.Ui;
        var windowMouse = device.MousePosition;
        var position = view.WindowToGame(windowMouse);
        if (device.IsMouseButtonPressed(MouseButton.Left) && !mouseDown)
        {
            mouseDown = true;
            ui.PointerDown(MousePointer, position);
        }
        else if (mouseDown && !device.IsMouseButtonDown(MouseButton.Left))
        {
            mouseDown = false;
            ui.PointerUp(MousePointer, position);
        }
        else if (mouseDown && position != lastPosition)
        {
            ui.PointerMove(MousePointer, position);
        }
        lastPosition = position;
        ReadTouches(ui, view, windowMouse);

        Array.Clear(tapped);
        for (int key = device.NextKeyPressed(); key != 0; key = device.NextKeyPressed())
        {
            if ((uint)key < (uint)tapped.Length) tapped[key] = true;
        }
        ReadHostKeys(engine);
        var pad = Gamepad();
        ReadStickFlicks(pad);
        bool navigating = ReadNavigation(ui.Navigation);
        // While a screen offers buttons the arrows and the pad's stick move its focus, not the harvester.
        StickInput.Of(engine).Value = Keyboard(arrows: !navigating) + (navigating ? Vector2.Zero : pad);
    }

    private void ReadTouches(EventSystem ui, GameView view, Vector2 windowMouse)
    {
        int n = 0;
        int reported = Math.Min(device.TouchPointCount, TouchTracker.MaxTouches);
        for (int i = 0; i < reported; i++)
        {
            var at = device.TouchPosition(i);
            // A desktop platform reports the held mouse as touch point 0 as well; it is already pointer 0.
            if (mouseDown && Vector2.DistanceSquared(at, windowMouse) < 0.25f) continue;
            touchIds[n] = device.TouchPointId(i);
            touchPositions[n] = view.WindowToGame(at);
            n++;
        }
        touches.Update(touchIds.AsSpan(0, n), touchPositions.AsSpan(0, n), ui);
    }

    private void ReadHostKeys(Engine engine)
    {
        var host = HostControls.Of(engine);
        var settings = PlayerSettings.Of(engine);
        if (Tap(KeyboardKey.Escape) || PadPressed(GamepadButton.MiddleRight))
            host.PauseRequested = !host.PauseRequested;
        if (Tap(KeyboardKey.F11)) settings.Fullscreen = !settings.Fullscreen;
        if (Tap(KeyboardKey.M)) settings.ToggleSound();
        if (Tap(KeyboardKey.C))
            settings.Controls = settings.Controls == PlayerSettings.ControlsDrag ? PlayerSettings.ControlsJoystick : PlayerSettings.ControlsDrag;
    }

    /// <summary>Focus moves and presses; true while a screen offers buttons, so the arrows belong to it.</summary>
    private bool ReadNavigation(UiNavigator navigation)
    {
        bool shift = device.IsKeyDown(KeyboardKey.LeftShift) || device.IsKeyDown(KeyboardKey.RightShift);
        return NavigationBindings.Apply(navigation, navigationPressed, shift);
    }

    private bool NavigationPressed(NavigationInput input) => input switch
    {
        NavigationInput.Tab => KeyPressed(KeyboardKey.Tab),
        NavigationInput.Up => KeyPressed(KeyboardKey.Up),
        NavigationInput.Down => KeyPressed(KeyboardKey.Down),
        NavigationInput.Left => KeyPressed(KeyboardKey.Left),
        NavigationInput.Right => KeyPressed(KeyboardKey.Right),
        NavigationInput.Enter => Tap(KeyboardKey.Enter) || Tap(KeyboardKey.KpEnter),
        NavigationInput.Space => Tap(KeyboardKey.Space),
        NavigationInput.PadUp => PadPressed(GamepadButton.LeftFaceUp) || stickFlick.Y > 0,
        NavigationInput.PadDown => PadPressed(GamepadButton.LeftFaceDown) || stickFlick.Y < 0,
        NavigationInput.PadLeft => PadPressed(GamepadButton.LeftFaceLeft) || stickFlick.X < 0,
        NavigationInput.PadRight => PadPressed(GamepadButton.LeftFaceRight) || stickFlick.X > 0,
        NavigationInput.PadA => PadPressed(GamepadButton.RightFaceDown),
        NavigationInput.PadB => PadPressed(GamepadButton.RightFaceRight),
        _ => false,
    };

    /// <summary>A push of the pad's stick past half way counts once as a d-pad press, until it comes back.</summary>
    private void ReadStickFlicks(Vector2 stick)
    {
        var zone = new Point(Zone(stick.X), Zone(stick.Y));
        stickFlick = new Point(zone.X != stickZone.X ? zone.X : 0, zone.Y != stickZone.Y ? zone.Y : 0);
        stickZone = zone;

        static int Zone(float v) => v > StickFlick ? 1 : v < -StickFlick ? -1 : 0;
    }

    private bool Tap(KeyboardKey key) => ((uint)key < (uint)tapped.Length && tapped[(int)key]) || device.IsKeyPressed(key);

    private bool KeyPressed(KeyboardKey key) => Tap(key) || device.IsKeyPressedRepeat(key);

    private bool PadPressed(GamepadButton button) => device.IsGamepadAvailable(Pad) && device.IsGamepadButtonPressed(Pad, button);

    private Vector2 Keyboard(bool arrows)
    {
        var v = Vector2.Zero;
        if ((arrows && device.IsKeyDown(KeyboardKey.Left)) || device.IsKeyDown(KeyboardKey.A)) v.X -= 1f;
        if ((arrows && device.IsKeyDown(KeyboardKey.Right)) || device.IsKeyDown(KeyboardKey.D)) v.X += 1f;
        if ((arrows && device.IsKeyDown(KeyboardKey.Up)) || device.IsKeyDown(KeyboardKey.W)) v.Y += 1f;
        if ((arrows && device.IsKeyDown(KeyboardKey.Down)) || device.IsKeyDown(KeyboardKey.S)) v.Y -= 1f;
        // Diagonals are as strong as straight pushes.
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private Vector2 Gamepad()
    {
        if (!device.IsGamepadAvailable(Pad)) return Vector2.Zero;
        // The pad's y axis points down.
        var v = new Vector2(device.GamepadAxis(Pad, GamepadAxis.LeftX), -device.GamepadAxis(Pad, GamepadAxis.LeftY));
        return v.Length() < PadDeadZone ? Vector2.Zero : v;
    }
}
