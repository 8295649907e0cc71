using System.Numerics;
using Harvest.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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

    internal override void BuildShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, List<RigidBodyShape> into)
    {
        var s = size * scale;
        var box = new BoxShape(new JVector(AtLeastTiny(s.X), AtLeastTiny(s.Y), AtLeastTiny(s.Z)));
        into.Add(new ColliderShape(this, box, center * scale, Quaternion.Identity, relativePosition, relativeRotation));
    }

    internal override bool ResizeShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation)
    {
        if (Shapes.Count != 1 || Shapes[0] is not ColliderShape { OriginalShape: BoxShape box } placed) return false;
        var s = size * scale;
        box.Size = new JVector(AtLeastTiny(s.X), AtLeastTiny(s.Y), AtLeastTiny(s.Z));
        placed.Reshape(center * scale, relativePosition, relativeRotation);
        return true;
    }

    internal override Bounds WorldBounds(in Matrix4x4 localToWorld, Vector3 scale) => new Bounds(center, size).Transformed(localToWorld);
}
