using Harvest.Controls;

namespace Harvest.Content;

/// <summary>Builds the on-screen joystick (base and knob) on the HUD canvas.</summary>
public static class JoystickBuilder
{
    public static Joystick Build(Transform canvas)
    {
        // SKELETON(harvester): base and knob pictures, rectangles
        var obj = new GameObject("Joystick", canvas);
        return obj.AddComponent<Joystick>();
    }
}
