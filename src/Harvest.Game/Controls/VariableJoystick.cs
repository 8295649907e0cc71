namespace Harvest.Controls;

/// <summary>A joystick whose base is fixed, floats to the press point, or follows a finger that drags beyond a threshold.</summary>
public sealed class VariableJoystick : Joystick
{
    public float moveThreshold = 1f;
    public float backgroundFollowCoeff = 0.03f;
    public JoystickType joystickType = JoystickType.Fixed;

    public void SetMode(JoystickType type)
    {
        // SKELETON(harvester): implement
        joystickType = type;
    }
}
