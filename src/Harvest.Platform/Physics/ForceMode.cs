namespace Harvest.Platform.Physics;

/// <summary>How a force or torque applies: over the step or at once, with or without the body's mass.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
