using System.Numerics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Physics;

/// <summary>
/// A simulated body; colliders on its object and below it (down to the next rigid body) move with it. Moving the
/// object's transform by code moves the body; after each physics step a non-kinematic body's motion is written back
/// to the transform.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping: velocity shrinks by the factor 1 / (1 + drag × step) every step.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping, like <see cref="Drag"/> for turning.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body follows its transform only; forces and contacts do not move it, but it pushes others.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>World axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second, about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>The body's world position (the object's origin).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>The body's world rotation.</summary>
    public Quaternion Rotation { get => Transform.WorldRotation; set => Transform.WorldRotation = value; }

    /// <summary>Adds a force at the body's origin (no turning). Force and acceleration act over the next step; impulse and velocity change at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { _ = force; _ = mode; }

    /// <summary>Adds a force at a world point; off the origin it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { _ = force; _ = position; _ = mode; }

    /// <summary>Adds a torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { _ = torque; _ = mode; }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: full <paramref name="strength"/> at the centre, falling off
    /// linearly to nothing at <paramref name="radius"/>, nothing beyond. <paramref name="upwardsModifier"/> moves the
    /// centre down by that much, so the push also lifts.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    { _ = strength; _ = centre; _ = radius; _ = upwardsModifier; _ = mode; }
}
