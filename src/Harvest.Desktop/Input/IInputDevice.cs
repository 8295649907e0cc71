using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Input;

/// <summary>
/// The window's input as raylib reports it each frame (window pixels, top-left, y down). The window uses
/// <see cref="RaylibInput"/>; anything else can stand in for it (a script needs no display).
/// </summary>
internal interface IInputDevice
{
    Vector2 MousePosition { get; }
    bool IsMouseButtonPressed(MouseButton button);
    bool IsMouseButtonDown(MouseButton button);
    int TouchPointCount { get; }
    Vector2 TouchPosition(int index);
    int TouchPointId(int index);
    /// <summary>The next key from this frame's queue of presses; 0 once it is empty.</summary>
    int NextKeyPressed();
    bool IsKeyPressed(KeyboardKey key);
    bool IsKeyPressedRepeat(KeyboardKey key);
    bool IsKeyDown(KeyboardKey key);
    bool IsGamepadAvailable(int gamepad);
    bool IsGamepadButtonPressed(int gamepad, GamepadButton button);
    float GamepadAxis(int gamepad, GamepadAxis axis);
}
