/*
 * Passes each input query straight to raylib's global state and stores nothing itself, so answers
 * change only as raylib polls events.
 */
using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Input;

/// <summary>The window's input read from raylib.</summary>
internal sealed class RaylibInput : IInputDevice
{
    /// <summary>
    /// One shared instance is enough because the class has no state; the parameterless InputReader
    /// constructor uses it.
    /// </summary>
    public static readonly RaylibInput Instance = new();

    private RaylibInput() { }

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public int TouchPointCount => Raylib.GetTouchPointCount();
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public int TouchPointId(int index) => Raylib.GetTouchPointId(index);
    /// <summary>
    /// Takes the key off raylib's queue, so a second reader in the same frame would miss it.
    /// </summary>
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    /// <summary>
    /// Covers only the repeats of a held key, so InputReader.KeyPressed also checks for the first
    /// press.
    /// </summary>
    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsGamepadAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);
    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => Raylib.IsGamepadButtonPressed(gamepad, button);
    public float GamepadAxis(int gamepad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(gamepad, axis);
}
