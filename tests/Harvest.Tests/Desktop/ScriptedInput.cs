using System.Numerics;
using Harvest.Desktop.Input;
using Raylib_cs;

namespace Harvest.Tests.Desktop;

/// <summary>
/// A window's input played from a script: the mouse wanders over the window with no button held, and Tab is tapped
/// every <see cref="TabEvery"/> frames (it moves the focus ring while a popup offers buttons).
/// </summary>
internal sealed class ScriptedInput : IInputDevice
{
    public const int TabEvery = 40;

    private int frame;
    private bool tabQueued;

    /// <summary>Moves the mouse on to the next frame's place and queues this frame's keys.</summary>
    public void NextFrame()
    {
        frame++;
        tabQueued = frame % TabEvery == 0;
    }

    private bool TabTapped => frame % TabEvery == 0;

    public Vector2 MousePosition => new(270f + 200f * MathF.Sin(frame * 0.05f), 480f + 300f * MathF.Cos(frame * 0.03f));
    public bool IsMouseButtonPressed(MouseButton button) => false;
    public bool IsMouseButtonDown(MouseButton button) => false;
    public int TouchPointCount => 0;
    public Vector2 TouchPosition(int index) => Vector2.Zero;
    public int TouchPointId(int index) => 0;
    public int NextKeyPressed()
    {
        if (!tabQueued) return 0;
        tabQueued = false;
        return (int)KeyboardKey.Tab;
    }

    public bool IsKeyPressed(KeyboardKey key) => key == KeyboardKey.Tab && TabTapped;
    public bool IsKeyPressedRepeat(KeyboardKey key) => false;
    public bool IsKeyDown(KeyboardKey key) => false;
    public bool IsGamepadAvailable(int gamepad) => false;
    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => false;
    public float GamepadAxis(int gamepad, GamepadAxis axis) => 0f;
}
