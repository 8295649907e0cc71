using System.Numerics;
using Harvest.Platform.Rendering;
using Jitter2.Collision.Shapes;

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

    internal override void BuildShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, List<RigidBodyShape> into)
    {
        var sphere = new SphereShape(AtLeastTiny(radius * MaxAbs(scale)));
        into.Add(new ColliderShape(this, sphere, center * scale, Quaternion.Identity, relativePosition, relativeRotation));
    }

    internal override bool ResizeShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation)
    {
        if (Shapes.Count != 1 || Shapes[0] is not ColliderShape { OriginalShape: SphereShape sphere } placed) return false;
        // A falling crop flattens along one axis only: its sphere keeps its radius, and the engine need not hear of it.
        float newRadius = AtLeastTiny(radius * MaxAbs(scale));
        if (sphere.Radius != newRadius) sphere.Radius = newRadius;
        placed.Reshape(center * scale, relativePosition, relativeRotation);
        return true;
    }

    internal override Bounds WorldBounds(in Matrix4x4 localToWorld, Vector3 scale)
    {
        float r = MathF.Abs(radius) * MaxAbs(scale);
        return new Bounds { Center = Vector3.Transform(center, localToWorld), Extents = new Vector3(r) };
    }
}
