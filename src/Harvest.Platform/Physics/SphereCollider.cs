using System.Numerics;

namespace Harvest.Platform.Physics;

/// <summary>A sphere; with non-uniform object scale the largest axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Radius before object scale.</summary>
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
}
