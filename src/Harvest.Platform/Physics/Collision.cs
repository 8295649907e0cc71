using System.Numerics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Physics;

/// <summary>What a collision-enter hook learns about the other side of a contact (a value: a contact costs no object).</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 contactPoint = default)
    {
        Collider = collider;
        ContactPoint = contactPoint;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's physics layer.</summary>
    public int Layer => Collider.GameObject.Layer;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A point of the first contact, in world space.</summary>
    public Vector3 ContactPoint { get; }
}
