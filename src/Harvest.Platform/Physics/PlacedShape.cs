using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// One collider shape where it stands in the world, worked out once so that a blade or a sensor tested against many
/// crops does not place itself again for each of them. Boxes, spheres and capsules (blades, sensors, crops, coins,
/// bales) keep their world centre and axes for exact tests by separating axes and distances; other shapes go the
/// engine's general way.
/// </summary>
/// <remarks>
/// Its tests run for every crop under a sensor each step: their locals are all written before they are read, so the
/// stack is not cleared for them first.
/// </remarks>
[SkipLocalsInit]
internal readonly struct PlacedShape
{
    internal const byte General = 0, Box = 1, Sphere = 2, Capsule = 3;

    private readonly byte kind;
    private readonly RigidBodyShape shape;
    private readonly JVector position;
    private readonly JQuaternion orientation;
    private readonly Vector3 centre, x, y, z, half;
    private readonly float radius;
    private readonly float halfLength;  // a capsule's, from its centre to each end of its core along y

    public PlacedShape(RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        this.shape = shape;
        this.position = position;
        this.orientation = orientation;
        kind = General;
        centre = x = y = z = half = default;
        radius = halfLength = 0f;
        if (shape is not ColliderShape placed) return;
        var frame = (Quaternion)orientation;
        centre = (Vector3)position + Vector3.Transform((Vector3)placed.Translation, frame);
        // The kind was worked out when the shape was made, so the casts below cannot fail.
        switch (placed.Kind)
        {
            case Box:
                kind = Box;
                var m = placed.Transformation;
                x = Vector3.Transform((Vector3)m.GetColumn(0), frame);
                y = Vector3.Transform((Vector3)m.GetColumn(1), frame);
                z = Vector3.Transform((Vector3)m.GetColumn(2), frame);
                half = (Vector3)Unsafe.As<BoxShape>(placed.OriginalShape).Size * 0.5f;
                break;
            case Sphere:
                kind = Sphere;
                radius = Unsafe.As<SphereShape>(placed.OriginalShape).Radius;
                break;
            case Capsule:
                kind = Capsule;
                var capsule = Unsafe.As<CapsuleShape>(placed.OriginalShape);
                // The engine's capsule lies along its own y.
                y = Vector3.Transform((Vector3)placed.Transformation.GetColumn(1), frame);
                radius = capsule.Radius;
                halfLength = capsule.Length * 0.5f;
                break;
        }
    }

    /// <summary>Which of the exact tests an engine shape takes, wrapped in a collider's shape.</summary>
    internal static byte KindOf(RigidBodyShape shape) => shape switch
    {
        BoxShape => Box,
        SphereShape => Sphere,
        CapsuleShape => Capsule,
        _ => General,
    };

    /// <summary>Whether a shape was placed here (the default value holds none).</summary>
    public bool IsPlaced => shape is not null;

    /// <summary>The shape's world bounds, from its placed centre and axes for boxes, spheres and capsules.</summary>
    public JBoundingBox Bounds
    {
        get
        {
            switch (kind)
            {
                case Box:
                    var reach = Vector3.Abs(x) * half.X + Vector3.Abs(y) * half.Y + Vector3.Abs(z) * half.Z;
                    return new JBoundingBox(centre - reach, centre + reach);
                case Sphere:
                    var r = new Vector3(radius);
                    return new JBoundingBox(centre - r, centre + r);
                case Capsule:
                    var along = Vector3.Abs(y) * halfLength + new Vector3(radius);
                    return new JBoundingBox(centre - along, centre + along);
                default:
                    shape.CalculateBoundingBox(in orientation, in position, out var box);
                    return box;
            }
        }
    }

    /// <summary>
    /// Whether this box or sphere stands clear of a mesh triangle placed at a world position and orientation, by more
    /// than rounding: the engine's general test is then spared. False when they may touch, or for other shapes.
    /// </summary>
    public bool ClearOf(TriangleShape triangle, in JVector position, in JQuaternion orientation)
    {
        if (kind != Box && kind != Sphere) return false;
        var frame = (Quaternion)orientation;
        var corners = triangle.Mesh.Indices[triangle.Index];
        var vertices = triangle.Mesh.Vertices;
        var a = (Vector3)position + Vector3.Transform((Vector3)vertices[corners.IndexA], frame);
        var b = (Vector3)position + Vector3.Transform((Vector3)vertices[corners.IndexB], frame);
        var c = (Vector3)position + Vector3.Transform((Vector3)vertices[corners.IndexC], frame);
        return kind == Sphere ? SphereClearOf(a, b, c) : BoxClearOf(a, b, c);
    }

    // Far enough past the triangle's plane or its edges' lines that rounding cannot tell otherwise.
    private const float ClearBy = 1e-4f;

    private bool SphereClearOf(Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Cross(b - a, c - a);
        float length = normal.Length();
        if (!(length > 1e-12f)) return false;
        float fromPlane = MathF.Abs(Vector3.Dot(centre - a, normal)) / length;
        if (fromPlane > radius + ClearBy) return true;
        // Beyond the triangle's bounds along any world axis, by more than the radius.
        var low = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(radius + ClearBy);
        var high = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(radius + ClearBy);
        return Vector3.LessThanAny(centre, low) || Vector3.GreaterThanAny(centre, high);
    }

    // Separating axes of a box and a triangle: the box's three faces, the triangle's face and the nine crossings of
    // their edges. Seen from the box's centre in its own axes.
    private bool BoxClearOf(Vector3 wa, Vector3 wb, Vector3 wc)
    {
        var a = InBox(wa);
        var b = InBox(wb);
        var c = InBox(wc);
        var low = Vector3.Min(a, Vector3.Min(b, c));
        var high = Vector3.Max(a, Vector3.Max(b, c));
        var reach = half + new Vector3(ClearBy);
        if (Vector3.GreaterThanAny(low, reach) || Vector3.LessThanAny(high, -reach)) return true;
        return ClearAlong(Vector3.Cross(b - a, c - a), a, b, c)
            || ClearAcrossEdge(b - a, a, b, c) || ClearAcrossEdge(c - b, a, b, c) || ClearAcrossEdge(a - c, a, b, c);
    }

    // The crossings of one triangle edge with the box's three axes.
    private bool ClearAcrossEdge(Vector3 edge, Vector3 a, Vector3 b, Vector3 c) =>
        ClearAlong(new Vector3(0f, -edge.Z, edge.Y), a, b, c)
        || ClearAlong(new Vector3(edge.Z, 0f, -edge.X), a, b, c)
        || ClearAlong(new Vector3(-edge.Y, edge.X, 0f), a, b, c);

    private Vector3 InBox(Vector3 world)
    {
        var d = world - centre;
        return new Vector3(Vector3.Dot(d, x), Vector3.Dot(d, y), Vector3.Dot(d, z));
    }

    // Whether the triangle lies wholly beyond the box along the axis, by more than rounding.
    private bool ClearAlong(Vector3 axis, Vector3 a, Vector3 b, Vector3 c)
    {
        float length = axis.Length();
        if (!(length > 1e-12f)) return false;
        float boxReach = Vector3.Dot(half, Vector3.Abs(axis)) + ClearBy * length;
        float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
        return MathF.Min(pa, MathF.Min(pb, pc)) > boxReach || MathF.Max(pa, MathF.Max(pb, pc)) < -boxReach;
    }

    /// <summary>Whether the two shapes overlap; touching counts as overlapping.</summary>
    public static bool Touch(in PlacedShape a, in PlacedShape b)
    {
        switch (a.kind, b.kind)
        {
            case (Box, Box):
                return !BoxOverlap.Separated(b.centre - a.centre, a.x, a.y, a.z, a.half, b.x, b.y, b.z, b.half);
            case (Sphere, Box):
                return SphereMeetsBox(a, b);
            case (Box, Sphere):
                return SphereMeetsBox(b, a);
            case (Sphere, Sphere):
                float reach = a.radius + b.radius;
                return Vector3.DistanceSquared(a.centre, b.centre) <= reach * reach;
            case (Capsule, Sphere):
                return CapsuleMeetsSphere(a, b);
            case (Sphere, Capsule):
                return CapsuleMeetsSphere(b, a);
            case (Capsule, Box):
                return CapsuleMeetsBox(a, b);
            case (Box, Capsule):
                return CapsuleMeetsBox(b, a);
            case (Capsule, Capsule):
                float reaches = a.radius + b.radius;
                return CapsuleOverlap.SegmentSegment(a.CoreStart, a.CoreEnd, b.CoreStart, b.CoreEnd) <= reaches * reaches;
            default:
                return NarrowPhase.Overlap(a.shape, b.shape, a.orientation, b.orientation, a.position, b.position);
        }
    }

    private static bool SphereMeetsBox(in PlacedShape sphere, in PlacedShape box) =>
        SquaredDistanceToBox(sphere.centre, box) <= sphere.radius * sphere.radius;

    // From the box's nearest point, in the box's own axes.
    private static float SquaredDistanceToBox(Vector3 point, in PlacedShape box)
    {
        var d = point - box.centre;
        float dx = Outside(Vector3.Dot(d, box.x), box.half.X);
        float dy = Outside(Vector3.Dot(d, box.y), box.half.Y);
        float dz = Outside(Vector3.Dot(d, box.z), box.half.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    private Vector3 CoreStart => centre - y * halfLength;

    private Vector3 CoreEnd => centre + y * halfLength;

    private static bool CapsuleMeetsSphere(in PlacedShape capsule, in PlacedShape sphere)
    {
        float reach = capsule.radius + sphere.radius;
        return CapsuleOverlap.PointSegment(sphere.centre, capsule.CoreStart, capsule.CoreEnd) <= reach * reach;
    }

    // The middle of the core settles most cases (a carried bale in the harvester's sensor): within the radius of the
    // box the capsule touches it, and beyond the radius and half the core it cannot.
    private static bool CapsuleMeetsBox(in PlacedShape capsule, in PlacedShape box)
    {
        float touching = capsule.radius * capsule.radius;
        float middle = SquaredDistanceToBox(capsule.centre, box);
        if (middle <= touching) return true;
        float reach = capsule.radius + capsule.halfLength;
        if (middle > reach * reach) return false;
        return CapsuleOverlap.SegmentBox(capsule.CoreStart, capsule.CoreEnd, box.centre, box.x, box.y, box.z, box.half) <= touching;
    }

    private static float Outside(float along, float halfLength) => MathF.Max(0f, MathF.Abs(along) - halfLength);
}
