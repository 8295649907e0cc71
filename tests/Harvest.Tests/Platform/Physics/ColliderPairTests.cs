/*
 * Checks ColliderPair.SortUnique, which orders a list of pairs in place by lower and then higher
 * id and keeps the first found of any repeats. The contact point's x serves as a tag telling
 * otherwise equal pairs apart, so the tests can see which one survived. Small lists are compared
 * with written answers, a large random one with the same result worked out through LINQ.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class ColliderPairTests
{
    // Pairs as (lower id, higher id, contact point x) in the order they were found.
    public static TheoryData<string, (int, int, float)[], (int, int, float)[]> Lists => new()
    {
        { "in order", [(1, 2, 0), (1, 3, 0), (2, 3, 0)], [(1, 2, 0), (1, 3, 0), (2, 3, 0)] },
        { "backwards", [(3, 4, 0), (2, 4, 0), (1, 4, 0), (1, 2, 0)], [(1, 2, 0), (1, 4, 0), (2, 4, 0), (3, 4, 0)] },
        { "both ways round", [(2, 1, 0), (1, 2, 5)], [(1, 2, 0)] },
        { "first found of a pair wins", [(5, 6, 1), (1, 2, 0), (5, 6, 2), (3, 4, 0), (5, 6, 3)], [(1, 2, 0), (3, 4, 0), (5, 6, 1)] },
        { "three cycles", [(3, 9, 0), (1, 9, 0), (2, 9, 0), (6, 9, 0), (4, 9, 0), (5, 9, 0)], [(1, 9, 0), (2, 9, 0), (3, 9, 0), (4, 9, 0), (5, 9, 0), (6, 9, 0)] },
        { "repeats among others", [(7, 8, 1), (7, 8, 2), (1, 8, 0), (7, 8, 3), (1, 8, 9)], [(1, 8, 0), (7, 8, 1)] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void SortUnique_OrdersByIds_AndKeepsTheFirstFoundOfEachPair(string what, (int, int, float)[] found, (int, int, float)[] expected)
    {
        var colliders = Colliders(10);
        var pairs = found.Select(p => new ColliderPair(colliders[p.Item1], colliders[p.Item2], new Vector3(p.Item3, 0, 0))).ToList();
        ColliderPair.SortUnique(pairs);
        Assert.True(expected.Length == pairs.Count, $"{what}: {pairs.Count} pairs");
        for (int i = 0; i < expected.Length; i++)
        {
            // A must be the lower id whichever way round the pair was found: (2, 1) tagged 0,
            // followed by (1, 2) tagged 5, leaves one pair with A = 1, B = 2 and x = 0.
            Assert.Same(colliders[expected[i].Item1], pairs[i].A);
            Assert.Same(colliders[expected[i].Item2], pairs[i].B);
            Assert.Equal(expected[i].Item3, pairs[i].Point.X);
        }
    }

    [Fact]
    public void SortUnique_OfMoreThanFitOnTheStack_ComesOutTheSame()
    {
        var colliders = Colliders(40);
        var random = new Random(7);
        var pairs = new List<ColliderPair>();
        for (int i = 0; i < 900; i++)
        {
            // Ids 1 to 39 allow 741 different pairs, and about 877 of the 900 draws are kept, so
            // repeats are plentiful.
            int a = random.Next(1, 40), b = random.Next(1, 40);
            if (a != b) pairs.Add(new ColliderPair(colliders[a], colliders[b], new Vector3(i, 0, 0)));
        }
        // Must be built before SortUnique changes the list. The index stored with each pair picks
        // the earliest of its group.
        var expected = pairs.Select((p, i) => (p, i)).GroupBy(x => x.p.Key).Select(g => g.OrderBy(x => x.i).First().p)
            .OrderBy(p => p.Key).ToList();
        ColliderPair.SortUnique(pairs);
        Assert.Equal(expected.Select(p => (p.Key, p.Point.X)), pairs.Select(p => (p.Key, p.Point.X)));
    }

    // Colliders with ids 1..count-1 (index = id).
    private static Collider[] Colliders(int count)
    {
        var engine = new Engine();
        var result = new Collider[count];
        for (int i = 1; i < count; i++)
        {
            result[i] = new GameObject(engine, "c" + i).AddComponent<BoxCollider>();
            // Set by hand so that a number in the test data is both array index and id; slot 0
            // stays null.
            result[i].Id = i;
        }
        return result;
    }
}
