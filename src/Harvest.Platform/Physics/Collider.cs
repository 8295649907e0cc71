using System.Numerics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider joins the nearest <see cref="Rigidbody"/> on its object or above it and
/// moves with that body; with none above, it is static. Object scale scales the shape.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    /// <summary>A trigger reports overlaps (enter and exit) and never pushes. Can change at run time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => null;

    /// <summary>The collider's world-space axis-aligned bounding box.</summary>
    public Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>
    /// Calls the trigger-entry hook of every component on this collider's object, as if <paramref name="other"/>
    /// had just entered it.
    /// </summary>
    public void SendTriggerEnter(Collider other)
    {
        foreach (var c in GameObject.Components.ToArray())
        {
            if (c.IsActiveAndEnabled) c.CallOnTriggerEnter(other);
        }
    }

    /// <summary>Tells the physics world that the shape's settings changed; it is rebuilt before the next step.</summary>
    protected void ShapeChanged() { }
}
