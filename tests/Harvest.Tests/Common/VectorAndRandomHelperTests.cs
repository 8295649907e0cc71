/*
 * Checks the small helpers for vectors, colours, random floats and random picks against
 * written-out values or a second generator. The random tests run two generators from one seed in
 * lockstep, so a helper that took an extra draw would put the pair out of step and fail the next
 * comparison. ChooseRandom is given no generator, so its tests first enter an engine or create a
 * host.
 */
using System.Numerics;
using Harvest.Common;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;

namespace Harvest.Tests.Common;

public class VectorAndRandomHelperTests
{
    private static readonly Vector3 V = new(1, 2, 3);

    /// <summary>
    /// The two-letter helpers take their arguments in the order of their names, which matters for
    /// WithZX: WithZX(7, 9) sets z to 7 and x to 9.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> WithCases => new()
    {
        { "WithX(9)", V.WithX(9), new Vector3(9, 2, 3) },
        { "WithY(9)", V.WithY(9), new Vector3(1, 9, 3) },
        { "WithZ(9)", V.WithZ(9), new Vector3(1, 2, 9) },
        { "WithXY(7, 9)", V.WithXY(7, 9), new Vector3(7, 9, 3) },
        { "WithYZ(7, 9)", V.WithYZ(7, 9), new Vector3(1, 7, 9) },
        { "WithZX(7, 9)", V.WithZX(7, 9), new Vector3(9, 2, 7) },
        { "ToXZ(4, 5)", new Vector2(4, 5).ToXZ(), new Vector3(4, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(WithCases))]
    public void VectorHelpers_ReplaceExactlyTheNamedComponents(string call, Vector3 actual, Vector3 expected)
    {
        Assert.True(expected == actual, $"{call}: expected {expected}, got {actual}");
    }

    [Fact]
    public void WithA_ReplacesOnlyAlpha()
    {
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), new Color(0.1f, 0.2f, 0.3f, 1f).WithA(0.5f));
    }

    /// <summary>
    /// The bounds need not be ordered. Equal bounds give a width of 0 and so the bound itself; 4
    /// and -4 give a width of -8, so a draw of 0.25 yields 2.
    /// </summary>
    [Theory]
    [InlineData(-2f, 3f)]
    [InlineData(5f, 5f)]
    [InlineData(4f, -4f)]
    public void NextFloat_ScalesTheGeneratorsNextDoubleIntoTheRange(float min, float max)
    {
        var r = new System.Random(11);
        var reference = new System.Random(11);
        for (int i = 0; i < 200; i++)
        {
            // Compared without a tolerance, so the cast to float has to come before the
            // multiplication, as it does here.
            float expected = (max - min) * (float)reference.NextDouble() + min;
            Assert.Equal(expected, r.NextFloat(min, max));
        }
    }

    [Fact]
    public void ChooseRandom_OfOneElement_AlwaysReturnsIt()
    {
        using var scope = new Engine(seed: 5).Enter();
        var array = new[] { "only" };
        var list = new List<string> { "only" };
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal("only", array.ChooseRandom());
            Assert.Equal("only", list.ChooseRandom());
        }
    }

    [Fact]
    public void ChooseRandom_DrawsTheIndexFromTheEngineRandom_UpperBoundExcluded()
    {
        var host = new HeadlessHost(seed: 77);
        var reference = new GameRandom(77);
        var items = new[] { 'a', 'b', 'c', 'd' };
        var seen = new HashSet<char>();
        for (int i = 0; i < 400; i++)
        {
            // Even rounds pick from the array and odd rounds from a list, and both must use up one
            // draw of the same generator to stay level with the reference.
            char picked = i % 2 == 0 ? items.ChooseRandom() : items.ToList().ChooseRandom();
            Assert.Equal(items[reference.Range(0, items.Length)], picked);
            seen.Add(picked);
        }
        Assert.Equal(items.Length, seen.Count);
        _ = host;
    }

    [Fact]
    public void ChooseRandom_OfEmptySequence_FailsWithAClearMessage()
    {
        using var scope = new Engine(seed: 1).Enter();
        var e = Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().ChooseRandom());
        Assert.Contains("empty", e.Message);
        Assert.Throws<InvalidOperationException>(() => new List<int>().ChooseRandom());
    }
}
