/*
 * Checks weighted picking from a list of rates, first with given draws and then statistically with
 * the engine's random source. Rates are summed in order until the sum reaches the draw, and
 * whatever they leave uncovered goes to a fallback at the end. AtRate and IndexAt treat a draw
 * that equals a running sum differently, so their boundary cases are not interchangeable.
 */
using Harvest.Common;
using Harvest.Platform.Hosting;

namespace Harvest.Tests.Common;

public class RandomRateTests
{
    private sealed class Tag
    {
        public Tag(string name) { Name = name; }
        public string Name { get; }
    }

    /// <summary>
    /// Callers may pass one name more than there are rates; that last object is the fallback.
    /// </summary>
    private static RandomRateObject<Tag> Table(float[] rates, params string[] names) =>
        new() { rates = rates, objects = names.Select(n => new Tag(n)).ToArray() };

    /// <summary>
    /// The running sums are 0.25, 0.5 and 1. A draw equal to a sum belongs to that entry, so 0.5
    /// gives B, and 1.2 lies past them all and gives D.
    /// </summary>
    [Theory]
    [InlineData(0f, "A")]
    [InlineData(0.25f, "A")]
    [InlineData(0.3f, "B")]
    [InlineData(0.5f, "B")]
    [InlineData(1.0f, "C")]
    [InlineData(1.2f, "D")]
    [InlineData(-3f, "A")]
    public void AtRate_ReturnsTheFirstEntryWhoseCumulativeRateReachesTheValue(float r, string expected)
    {
        var table = Table([0.25f, 0.25f, 0.5f], "A", "B", "C", "D");
        Assert.Equal(expected, table.AtRate(r)!.Name);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(5f)]
    public void AtRate_OnANewTable_ReturnsItsOnlyEntry(float r)
    {
        var table = new RandomRateObject<Tag>();
        Assert.Empty(table.rates);
        Assert.Single(table.objects);
        // The one slot starts out null, and AtRate hands that null back instead of throwing.
        Assert.Null(table.AtRate(r));
        table.objects[0] = new Tag("only");
        Assert.Equal("only", table.AtRate(r)!.Name);
    }

    /// <summary>
    /// An index equal to the number of rates means that no entry was hit, so callers need a place
    /// for it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.3f }, 0f, 0)]
    [InlineData(new[] { 0.2f, 0.3f }, 0.19f, 0)]
    [InlineData(new[] { 0.2f, 0.3f }, 0.2f, 1)]   // strictly less: the boundary belongs to the next entry
    [InlineData(new[] { 0.2f, 0.3f }, 0.5f, 2)]
    [InlineData(new[] { 0.2f, 0.3f }, 1f, 2)]
    [InlineData(new[] { 0.5f, 0.5f }, 0.99999994f, 1)]
    [InlineData(new[] { 0.5f, 0.5f }, 1f, 2)]       // rates adding up to 1: only a draw of exactly 1 falls through
    [InlineData(new[] { 0.08f, 0.11f, 0.44f, 0.16f, 0.21f }, 0.99999994f, 5)] // the float sum stays just below 1
    [InlineData(new[] { 0f, 0.5f }, 0f, 1)]         // a zero rate is never picked
    [InlineData(new float[0], 0f, 0)]
    public void IndexAt_PicksTheFirstIndexWhoseCumulativeRateIsAboveTheDraw(float[] rates, float x, int expected)
    {
        Assert.Equal(expected, RandomRate.IndexAt(rates, x));
    }

    [Fact]
    public void PickOne_FollowsTheRates_WithTheRestGoingToTheFallback()
    {
        using var scope = new Engine(seed: 4).Enter();
        var rate = new RandomRate { rates = [0.2f, 0.3f] };
        var table = Table([0.2f, 0.3f], "A", "B", "rest");
        var counts = new int[3];
        var names = new Dictionary<string, int>();
        // At a share of 0.5 the standard deviation over 30000 draws is about 0.003, so the 0.01
        // margin is over three of them; the fixed seed keeps the result repeatable.
        const int n = 30_000;
        for (int i = 0; i < n; i++)
        {
            counts[rate.PickOne()]++;
            var name = table.PickOne()!.Name;
            names[name] = names.GetValueOrDefault(name) + 1;
        }
        Assert.InRange(counts[0] / (float)n, 0.19f, 0.21f);
        Assert.InRange(counts[1] / (float)n, 0.29f, 0.31f);
        Assert.InRange(counts[2] / (float)n, 0.49f, 0.51f);
        Assert.InRange(names["rest"] / (float)n, 0.49f, 0.51f);
    }
}
