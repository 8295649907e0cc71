using System.Numerics;
using Harvest.Platform.Rendering;
using Jitter2.Collision.Shapes;

namespace Harvest.Platform.Physics;

/// <summary>A capsule along one local axis: a cylinder of <see cref="Height"/> − 2 × <see cref="Radius"/> with two half-spheres.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Radius before object scale; the larger of the two cross axes' scales applies.</summary>
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    /// <summary>Full height, end to end, half-spheres included, before object scale.</summary>
    public float Height { get => height; set { height = value; ShapeChanged(); } }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along axis 0 (X), 1 (Y) or 2 (Z).");
            direction = value;
            ShapeChanged();
        }
    }

    private Vector3 Axis => direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    private (float radius, float halfLength) Scaled(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Abs(radius) * across;
        return (r, MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r));
    }

    internal override void BuildShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, List<RigidBodyShape> into)
    {
        var (r, half) = Scaled(scale);
        var capsule = new CapsuleShape(AtLeastTiny(r), 2f * half);
        // The engine's capsule lies along Y; turn it onto the chosen axis.
        var onAxis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(new ColliderShape(this, capsule, center * scale, onAxis, relativePosition, relativeRotation));
    }

    internal override bool ResizeShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation)
    {
        if (Shapes.Count != 1 || Shapes[0] is not ColliderShape { OriginalShape: CapsuleShape capsule } placed) return false;
        var (r, half) = Scaled(scale);
        capsule.Radius = AtLeastTiny(r);
        capsule.Length = 2f * half;
        placed.Reshape(center * scale, relativePosition, relativeRotation);
        return true;
    }

    internal override Bounds WorldBounds(in Matrix4x4 localToWorld, Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        var axis = Vector3.TransformNormal(Axis, localToWorld);
        float len = axis.Length();
        if (len > 1e-12f) axis /= len;
        return new Bounds { Center = Vector3.Transform(center, localToWorld), Extents = Vector3.Abs(axis) * half + new Vector3(r) };
    }
}
