using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Ui;
using Raylib_cs;

namespace Harvest.Desktop.Input;

/// <summary>
/// Turns the window's input into the game's: the left mouse button is pointer 0 (pressed, moved, released, in
/// game-screen pixels with y up), and the arrow keys, WASD and the first gamepad's left stick make the stick vector.
/// </summary>
internal sealed class InputReader
{
    private const int MousePointer = 0;
    private const float PadDeadZone = 0.2f;

    private bool mouseDown;
    private Vector2 lastPosition;

    /// <summary>Reads this frame's input into the engine. <paramref name="toGame"/> maps window pixels (top-left, y down) to game pixels (bottom-left, y up).</summary>
    public void Read(Engine engine, Func<Vector2, Vector2> toGame)
    {
        var ui = engine.Ui;
        var position = toGame(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !mouseDown)
        {
            mouseDown = true;
            ui.PointerDown(MousePointer, position);
        }
        else if (mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            mouseDown = false;
            ui.PointerUp(MousePointer, position);
        }
        else if (mouseDown && position != lastPosition)
        {
            ui.PointerMove(MousePointer, position);
        }
        lastPosition = position;

        StickInput.Of(engine).Value = Keyboard() + Gamepad();
    }

    private static Vector2 Keyboard()
    {
        var v = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) v.X -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) v.X += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) v.Y += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) v.Y -= 1f;
        // Diagonals are as strong as straight pushes.
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private static Vector2 Gamepad()
    {
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        // The pad's y axis points down.
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return v.Length() < PadDeadZone ? Vector2.Zero : v;
    }
}
