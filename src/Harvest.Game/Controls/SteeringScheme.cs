namespace Harvest.Controls;

/// <summary>How the player steers: the on-screen joystick, or drag steering anywhere on the screen.</summary>
public enum SteeringScheme { Joystick, Drag }
