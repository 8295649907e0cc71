/*
 * Checks CapsuleOverlap's direct distance formulas for segment to box, segment to segment and
 * point to segment. The formulas return squared distances, so the tests take the root before
 * comparing it with Walk, which samples the segment and keeps the smallest value. Tolerance
 * supplies the error allowed for that sampling. Hand-picked cases cover parallel, touching and
 * zero-length input, and seeded random placings cover the rest.
 */
using System.Numerics;
using Harvest.Platform.Physics;

namespace Harvest.Tests.Platform.Physics;

/// <summary>The capsule distances against a brute-force walk along the segment in fine steps.</summary>
public class CapsuleOverlapTests
{
    /// <summary>
    /// Steps in a default walk. A segment 10 units long is stepped at 0.0005, and Tolerance then
    /// allows 0.0006, the extra 0.0001 being for float rounding.
    /// </summary>
    private const int Samples = 20000;

    /// <summary>
    /// Some answers can be checked by hand: the segment through the box gives 0, the one along a
    /// face gives 1.2 - 1 = 0.2, and the point at x = 2 gives 2 - 1 = 1. The point case has equal
    /// ends, so a formula that divides by the segment's length would show up here.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> BoxCases => new()
    {
        // name, segment start, segment end, box centre, box turn (degrees about x, y, z), half extents
        { "through the box", new(-3f, 0f, 0f), new(3f, 0f, 0f), Vector3.Zero, Vector3.Zero, new(1f, 1f, 1f) },
        { "passing an edge, ends far", new(-4f, 1.6f, 1.5f), new(4f, 1.4f, 1.5f), Vector3.Zero, Vector3.Zero, new(1f, 1f, 1f) },
        { "passing a corner diagonally", new(2f, -1f, 1.3f), new(-1f, 2f, 1.3f), Vector3.Zero, Vector3.Zero, new(1f, 1f, 1f) },
        { "end nearest a corner", new(1.5f, 1.5f, 1.5f), new(4f, 5f, 6f), Vector3.Zero, Vector3.Zero, new(1f, 0.5f, 0.25f) },
        { "along a face", new(-0.5f, 1.2f, -0.5f), new(0.5f, 1.2f, 0.5f), Vector3.Zero, Vector3.Zero, new(1f, 1f, 1f) },
        { "a point", new(2f, 0.3f, -0.2f), new(2f, 0.3f, -0.2f), Vector3.Zero, Vector3.Zero, new(1f, 1f, 1f) },
        { "turned box, bale beside it", new(-1f, 0.5f, 2f), new(1.2f, 0.5f, 2.1f), new(0.2f, 0f, 0.3f), new(0f, 45f, 0f), new(1.85f, 0.6f, 0.55f) },
        { "tipped box over the segment", new(-2f, 2f, -0.3f), new(2f, 1.9f, 0.4f), new(0f, 0.4f, 0f), new(30f, 20f, 70f), new(0.5f, 0.8f, 0.3f) },
        { "flat box under the segment", new(-5f, 0.8f, 0f), new(5f, 0.7f, 0.1f), Vector3.Zero, new(0f, 10f, 0f), new(3f, 0.05f, 3f) },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void SegmentToBox_IsTheLeastDistanceAlongTheSegment(string name, Vector3 a, Vector3 b, Vector3 centre, Vector3 turnDegrees, Vector3 half)
    {
        // The library call takes the turn about y first, then x, then z, hence the changed order
        // of the components.
        var turn = Quaternion.CreateFromYawPitchRoll(Rad(turnDegrees.Y), Rad(turnDegrees.X), Rad(turnDegrees.Z));
        // The box's own axes in world space. They stay unit length and perpendicular under the
        // rotation, which PointToBox relies on when it projects onto them.
        var x = Vector3.Transform(Vector3.UnitX, turn);
        var y = Vector3.Transform(Vector3.UnitY, turn);
        var z = Vector3.Transform(Vector3.UnitZ, turn);
        float exact = MathF.Sqrt(CapsuleOverlap.SegmentBox(a, b, centre, x, y, z, half));
        float walked = Walk(a, b, p => PointToBox(p, centre, x, y, z, half));
        Assert.True(MathF.Abs(exact - walked) <= Tolerance(a, b), $"{name}: {exact} against {walked}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SegmentToBox_AgreesWithTheWalkForRandomPlacings(int seed)
    {
        // A fixed seed gives the same placings on each run, so the seed and index in a failure
        // message are enough to replay it.
        var rng = new Random(seed);
        for (int i = 0; i < 60; i++)
        {
            var a = RandomPoint(rng, 3f);
            var b = a + RandomPoint(rng, 2.5f);
            // The w part is never negative, which loses no rotations, because a quaternion and its
            // negative turn a vector the same way.
            var turn = Quaternion.Normalize(new Quaternion(RandomPoint(rng, 1f), (float)rng.NextDouble()));
            // Half extents lie between 0.1 and 1.6, so no random box is flat; the thin box is left
            // to the named cases.
            var half = new Vector3(0.1f, 0.1f, 0.1f) + Vector3.Abs(RandomPoint(rng, 1.5f));
            var x = Vector3.Transform(Vector3.UnitX, turn);
            var y = Vector3.Transform(Vector3.UnitY, turn);
            var z = Vector3.Transform(Vector3.UnitZ, turn);
            float exact = MathF.Sqrt(CapsuleOverlap.SegmentBox(a, b, Vector3.Zero, x, y, z, half));
            float walked = Walk(a, b, p => PointToBox(p, Vector3.Zero, x, y, z, half));
            Assert.True(MathF.Abs(exact - walked) <= Tolerance(a, b), $"seed {seed} #{i}: {exact} against {walked}");
        }
    }

    /// <summary>
    /// Worked by hand, the crossing pair is 0.5 apart, the overlapping parallels 0.7, and the
    /// end-to-end pair sqrt(1 + 0.01), about 1.005. In "one a point" the nearest place is the
    /// middle of the second segment, at distance 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> SegmentCases => new()
    {
        { "crossing", new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, -1f, 0.5f), new(0f, 1f, 0.5f) },
        { "parallel, overlapping in reach", new(0f, 0f, 0f), new(2f, 0f, 0f), new(1f, 0.7f, 0f), new(3f, 0.7f, 0f) },
        { "parallel, end to end", new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0.1f, 0f), new(3f, 0.1f, 0f) },
        { "skew, nearest inside both", new(-2f, 0f, 0f), new(2f, 0f, 0f), new(0.3f, -2f, 1f), new(0.5f, 2f, 1.2f) },
        { "skew, nearest at an end", new(0f, 0f, 0f), new(1f, 0f, 0f), new(3f, -1f, 0.2f), new(3f, 1f, 0.4f) },
        { "one a point", new(0f, 0f, 0f), new(0f, 0f, 0f), new(1f, 1f, -1f), new(1f, -1f, 1f) },
        { "both points", new(0f, 1f, 0f), new(0f, 1f, 0f), new(1f, 2f, 3f), new(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void SegmentToSegment_IsTheLeastDistanceAlongTheFirst(string name, Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        float exact = MathF.Sqrt(CapsuleOverlap.SegmentSegment(p0, p1, q0, q1));
        // Just the first segment is walked; PointSegment answers for the second. That function is
        // itself checked against a walk in the random test below, so an error in it does not go
        // unseen.
        float walked = Walk(p0, p1, p => MathF.Sqrt(CapsuleOverlap.PointSegment(p, q0, q1)));
        Assert.True(MathF.Abs(exact - walked) <= Tolerance(p0, p1), $"{name}: {exact} against {walked}");
        // Either way round the same.
        Assert.Equal(exact, MathF.Sqrt(CapsuleOverlap.SegmentSegment(q0, q1, p0, p1)), 4);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void SegmentToSegment_AndPointToSegment_AgreeWithTheWalkForRandomPlacings(int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 60; i++)
        {
            var p0 = RandomPoint(rng, 3f);
            var p1 = p0 + RandomPoint(rng, 2f);
            var q0 = RandomPoint(rng, 3f);
            var q1 = q0 + RandomPoint(rng, 2f);
            float exact = MathF.Sqrt(CapsuleOverlap.SegmentSegment(p0, p1, q0, q1));
            // Walks both segments, one inside the other, so it leans on no formula under test.
            // That takes about a million distances per placing, which is why it uses 1000 steps
            // and not the default.
            float walked = Walk(p0, p1, p => Walk(q0, q1, q => Vector3.Distance(p, q), 1000), 1000);
            // Both walks can miss the true nearest point, so their two tolerances are added.
            Assert.True(MathF.Abs(exact - walked) <= Tolerance(p0, p1, 1000) + Tolerance(q0, q1, 1000), $"seed {seed} #{i}: {exact} against {walked}");
            var point = RandomPoint(rng, 3f);
            float toPoint = MathF.Sqrt(CapsuleOverlap.PointSegment(point, q0, q1));
            Assert.True(MathF.Abs(toPoint - Walk(q0, q1, q => Vector3.Distance(point, q))) <= Tolerance(q0, q1), $"seed {seed} point #{i}");
        }
    }

    // The least of a distance over evenly spaced points of the segment.
    private static float Walk(Vector3 a, Vector3 b, Func<Vector3, float> distance, int samples = Samples)
    {
        float best = float.MaxValue;
        // Runs to samples inclusive so that both ends are tried, since the nearest point is often
        // an end. The cast keeps the division from being done in whole numbers, which would give 0
        // for all but the last step.
        for (int i = 0; i <= samples; i++) best = MathF.Min(best, distance(Vector3.Lerp(a, b, i / (float)samples)));
        return best;
    }

    // A step of the walk can miss the least distance by at most the step's length.
    private static float Tolerance(Vector3 a, Vector3 b, int samples = Samples) => Vector3.Distance(a, b) / samples + 1e-4f;

    /// <summary>
    /// Expresses the point in the box's axes, clamps it to the half extents and measures how far
    /// the clamp moved it. With half extents of 1, the local point (2, 0.3, -0.2) clamps to (1,
    /// 0.3, -0.2), giving 1. A point inside is not moved and gives 0.
    /// </summary>
    private static float PointToBox(Vector3 p, Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    {
        var d = p - centre;
        var local = new Vector3(Vector3.Dot(d, x), Vector3.Dot(d, y), Vector3.Dot(d, z));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.Distance(local, nearest);
    }

    /// <summary>
    /// Draws from a cube reaching that far along each axis, not from a ball, so a segment built
    /// with reach 2.5 can be up to about 4.33 long.
    /// </summary>
    private static Vector3 RandomPoint(Random rng, float reach) =>
        new((float)(rng.NextDouble() * 2 - 1) * reach, (float)(rng.NextDouble() * 2 - 1) * reach, (float)(rng.NextDouble() * 2 - 1) * reach);

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;
}
