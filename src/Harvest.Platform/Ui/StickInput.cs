using System.Numerics;
using Harvest.Platform.Hosting;

namespace Harvest.Platform.Ui;

/// <summary>
/// The second way to steer: keyboard arrows/WASD and a gamepad's left stick, merged by the host into one
/// vector in [-1, 1]² (x right, y up the screen) and written before each frame. Zero when nothing is held.
/// </summary>
public sealed class StickInput
{
    private Vector2 value;

    public static StickInput Of(Engine engine) => engine.Slot<StickInput>();

    public Vector2 Value
    {
        get => value;
        set => this.value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
    }

    /// <summary>True while the stick is pushed noticeably away from the centre.</summary>
    public bool IsHeld => value.LengthSquared() > 0.01f;
}
