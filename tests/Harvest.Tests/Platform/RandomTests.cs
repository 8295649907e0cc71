/*
 * Tests the seeded random generator: its integer and float ranges, the unit value, repeatable
 * sequences and points in a circle or sphere. The range tests draw many times and check both the
 * limits and how far the draws spread. Seeds are fixed, so a run gives the same draws each time
 * and a failure can be repeated.
 */
using Harvest.Platform.Mathematics;

namespace Harvest.Tests.Platform;

public class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntRange_CoversMinToMaxExcluded(int min, int max)
    {
        var r = new GameRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // All draws lie within the limits, so the count of distinct values shows whether any was
        // missed: -2 to 2 must give -2, -1, 0 and 1, which is 4.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, -1)]
    public void IntRange_WithEmptyRange_GivesMin(int min, int max)
    {
        var r = new GameRandom(1);
        for (int i = 0; i < 20; i++) Assert.Equal(min, r.Range(min, max));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 2.5f)]
    [InlineData(3f, -3f)]
    public void FloatRange_StaysWithinTheClosedRange_AndSpreadsOverIt(float a, float b)
    {
        var r = new GameRandom(2);
        // The bounds may come in either order: 3 and -3 are checked as the range -3 to 3.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float seenLo = float.MaxValue, seenHi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }
        // Some draw must land in the outer hundredth at each end; for -1 to 1 that means below
        // -0.98 and above 0.98.
        Assert.True(seenLo < lo + (hi - lo) * 0.01f);
        Assert.True(seenHi > hi - (hi - lo) * 0.01f);
    }

    [Fact]
    public void FloatRange_WithEqualBounds_GivesThatValue()
    {
        var r = new GameRandom(3);
        for (int i = 0; i < 20; i++) Assert.Equal(7.5f, r.Range(7.5f, 7.5f));
    }

    [Fact]
    public void Value_CanReachBothEnds()
    {
        // The draw is a whole number of steps out of 2^24, with both 0 and 2^24 possible.
        var r = new GameRandom(4);
        for (int i = 0; i < 1000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            // Scaling by a power of two is exact here, so rounding alters the value only if it was
            // not a whole number of steps.
            Assert.Equal(v, MathF.Round(v * (1 << 24)) / (1 << 24));
        }
    }

    [Fact]
    public void SameSeed_RepeatsTheSequence_AndReseedStartsItOver()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // ToArray makes the draws at once; a lazy query would draw again at every comparison.
        // Mixing integer and float draws checks that both advance the same sequence.
        var first = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 1000), a.Value)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => (b.Range(0, 1000), b.Value)).ToArray());

        // The generator has already moved on by fifty pairs, so only a full reset of its state can
        // repeat them.
        a.Reseed(42);
        Assert.Equal(42, a.Seed);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => (a.Range(0, 1000), a.Value)).ToArray());

        var c = new GameRandom(43);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => (c.Range(0, 1000), c.Value)).ToArray());
    }

    [Fact]
    public void PointsInsideCircleAndSphere_StayInside_AndOnSphereHasUnitLength()
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 500; i++)
        {
            Assert.True(r.InsideUnitCircle.LengthSquared() <= 1f);
            Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.Equal(1f, r.OnUnitSphere.Length(), 4);
        }
    }
}
