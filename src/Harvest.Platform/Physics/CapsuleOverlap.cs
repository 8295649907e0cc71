using System.Numerics;
using System.Runtime.CompilerServices;

namespace Harvest.Platform.Physics;

/// <summary>
/// Exact distances from a capsule's core segment to a point, a segment and an oriented box. A capsule overlaps
/// another shape when its segment comes within its radius of it, so these answer a bale's overlaps without the general
/// iterative test.
/// </summary>
[SkipLocalsInit]
internal static class CapsuleOverlap
{
    /// <summary>Squared distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float PointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        float t = length > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between the segments p0-p1 and q0-q1 (either may be a point).</summary>
    public static float SegmentSegment(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 0f && e <= 0f) return r.LengthSquared();
        if (a <= 0f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 0f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                // Parallel segments: any point of the first will do as a start.
                s = denominator > 0f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p0 + d1 * s, q0 + d2 * t);
    }

    /// <summary>
    /// Squared distance from the segment a-b to the box with centre <paramref name="centre"/>, unit axes x, y, z and
    /// half extents <paramref name="half"/>.
    /// </summary>
    /// <remarks>
    /// In the box's axes the squared distance along the segment is convex and, between the points where the segment
    /// crosses one of the box's six face planes, a plain quadratic: its least value is at a crossing, an end or the
    /// lowest point of one of those pieces, and all of them are looked at.
    /// </remarks>
    public static float SegmentBox(Vector3 a, Vector3 b, Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    {
        var from = a - centre;
        var start = new Vector3(Vector3.Dot(from, x), Vector3.Dot(from, y), Vector3.Dot(from, z));
        var ab = b - a;
        var along = new Vector3(Vector3.Dot(ab, x), Vector3.Dot(ab, y), Vector3.Dot(ab, z));

        Span<float> cuts = stackalloc float[8];
        int count = 0;
        cuts[count++] = 0f;
        cuts[count++] = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float d = along[axis];
            if (d == 0f) continue;
            float s = start[axis], h = half[axis];
            float t0 = (-h - s) / d, t1 = (h - s) / d;
            if (t0 > 0f && t0 < 1f) cuts[count++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[count++] = t1;
        }
        var sorted = cuts[..count];
        sorted.Sort();

        float best = PointBox(start, half);
        for (int i = 0; i < sorted.Length; i++)
        {
            best = MathF.Min(best, PointBox(start + along * sorted[i], half));
            if (i + 1 == sorted.Length) break;
            float lo = sorted[i], hi = sorted[i + 1];
            if (!(hi > lo)) continue;
            // Within the piece each axis is inside its slab (no term) or beyond one face (a square).
            var mid = start + along * (0.5f * (lo + hi));
            float curve = 0f, slope = 0f;
            for (int axis = 0; axis < 3; axis++)
            {
                float m = mid[axis], h = half[axis];
                if (m >= -h && m <= h) continue;
                float face = m > h ? h : -h;
                float d = along[axis];
                curve += d * d;
                slope += d * (start[axis] - face);
            }
            if (curve <= 0f) continue;
            float t = Math.Clamp(-slope / curve, lo, hi);
            best = MathF.Min(best, PointBox(start + along * t, half));
        }
        return best;
    }

    // Squared distance from a point, in the box's axes, to the box.
    private static float PointBox(Vector3 p, Vector3 half)
    {
        var outside = Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero);
        return outside.LengthSquared();
    }
}
