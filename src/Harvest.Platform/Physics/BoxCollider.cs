using System.Numerics;

namespace Harvest.Platform.Physics;

/// <summary>A box, centred at <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Full size of the box along the object's local axes (before object scale).</summary>
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }
}
