/*
 * Selects how the joystick's base behaves; modes other than Fixed hide it between presses.
 */
namespace Harvest.Controls;

public enum JoystickType { Fixed = 0, Floating = 1, Dynamic = 2 }
