/*
 * Decides whether a sphere overlaps another sphere or a box by comparing squared distances with
 * squared radii, which needs no square root. Both tests first turn each shape's offset and pose
 * into a world centre.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>Exact overlap of a sphere with a sphere or an oriented box, by distances; touching counts as overlapping.</summary>
internal static class SphereOverlap
{
    public static bool WithSphere(SphereShape a, TransformedShape placedA, in JVector positionA, in JQuaternion orientationA,
        SphereShape b, TransformedShape placedB, in JVector positionB, in JQuaternion orientationB)
    {
        var d = Centre(placedA, positionA, orientationA) - Centre(placedB, positionB, orientationB);
        float reach = a.Radius + b.Radius;
        return d.LengthSquared() <= reach * reach;
    }

    public static bool WithBox(SphereShape sphere, TransformedShape placedSphere, in JVector spherePosition, in JQuaternion sphereOrientation,
        BoxShape box, TransformedShape placedBox, in JVector boxPosition, in JQuaternion boxOrientation)
    {
        // The sphere's centre in the box's own axes, then the box's nearest point to it.
        var frame = (Quaternion)boxOrientation;
        var m = placedBox.Transformation;
        var boxCentre = (Vector3)boxPosition + Vector3.Transform((Vector3)placedBox.Translation, frame);
        // The box's world axes: its local ones turned by the body's orientation. The dot products
        // below are true distances only while these stay unit length and perpendicular.
        var x = Vector3.Transform((Vector3)m.GetColumn(0), frame);
        var y = Vector3.Transform((Vector3)m.GetColumn(1), frame);
        var z = Vector3.Transform((Vector3)m.GetColumn(2), frame);
        var d = Centre(placedSphere, spherePosition, sphereOrientation) - boxCentre;
        var half = (Vector3)box.Size * 0.5f;
        float dx = Outside(Vector3.Dot(d, x), half.X);
        float dy = Outside(Vector3.Dot(d, y), half.Y);
        float dz = Outside(Vector3.Dot(d, z), half.Z);
        float r = sphere.Radius;
        return dx * dx + dy * dy + dz * dz <= r * r;
    }

    /// <summary>
    /// Distance past the box's face, zero between the faces: with half 2, along -3 gives 1 and
    /// along 1.5 gives 0. A centre inside the box so gets zero on all three axes and overlaps.
    /// </summary>
    private static float Outside(float along, float half) => MathF.Max(0f, MathF.Abs(along) - half);

    /// <summary>
    /// The offset is in the body's space, so it is turned before the position is added.
    /// </summary>
    private static Vector3 Centre(TransformedShape placed, in JVector position, in JQuaternion orientation) =>
        (Vector3)position + Vector3.Transform((Vector3)placed.Translation, (Quaternion)orientation);
}
