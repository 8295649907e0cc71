using Harvest.Platform.Physics;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// The trigger grid's table of cells in use, against a dictionary doing the same: cells made and dropped in runs that
/// collide in the index, around the origin, far out and at the grid's far edges. Every look-up must agree, and a walk
/// over the cells must give them in the dictionary's own order, which the grid's answers to long rays follow.
/// </summary>
public class GridCellTableTests
{
    private const int Far = 1_000_000_000; // where the grid puts NaN and endless boxes

    public static TheoryData<string, int, int, int, int> Runs => new()
    {
        // name, seed, operations, spread of x and z around the centre, centre
        { "a field of neighbouring cells", 1, 4000, 12, 0 },
        { "cells on both sides of the origin", 2, 4000, 3, 0 },
        { "a field far out on the negative side", 3, 3000, 20, -2_000_000 },
        { "cells at the grid's far edges", 4, 600, 2, Far },
        { "a crowded patch made and dropped over and over", 5, 6000, 1, -1 },
        { "a wide scatter that grows the table", 6, 5000, 400, 7 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void LookUpsAndWalks_AgreeWithADictionary(string name, int seed, int operations, int spread, int centre)
    {
        var rng = new Random(seed);
        var table = new GridCellTable();
        var truth = new Dictionary<(int, int), StaticTriggerGrid.FiledCell>();
        var known = new List<(int X, int Z)>();
        var seen = new HashSet<(int, int)>();
        for (int op = 0; op < operations; op++)
        {
            var (x, z) = Pick(rng, spread, centre, known);
            bool present = truth.ContainsKey((x, z));
            // Mostly making while small, mostly dropping once full: the table grows, empties and fills again.
            bool make = !present && rng.Next(100) < (truth.Count < 60 ? 70 : 35);
            if (make)
            {
                var cell = new StaticTriggerGrid.FiledCell();
                table.Add(x, z, cell);
                truth.Add((x, z), cell);
                if (seen.Add((x, z))) known.Add((x, z));
            }
            else if (present && rng.Next(100) < 60)
            {
                Assert.True(table.Remove(x, z), $"{name}, step {op}: ({x}, {z}) not removed");
                truth.Remove((x, z));
            }
            else if (!present)
            {
                Assert.False(table.Remove(x, z), $"{name}, step {op}: removed ({x}, {z}), which is not there");
            }
            Agree(name, op, table, truth, known);
        }
    }

    [Fact]
    public void EmptiedAndRefilled_TheTableFindsOnlyTheNewCells()
    {
        var table = new GridCellTable();
        for (int round = 0; round < 3; round++)
        {
            for (int x = -20; x < 20; x++) table.Add(x, round, new StaticTriggerGrid.FiledCell());
            for (int x = -20; x < 20; x++) Assert.True(table.Remove(x, round));
            Assert.Equal(0, table.Count);
            for (int x = -20; x < 20; x++) Assert.False(table.TryGet(x, round, out _));
        }
        for (int place = 0; place < table.Places; place++) Assert.Null(table.At(place));
    }

    private static (int, int) Pick(Random rng, int spread, int centre, List<(int X, int Z)> known)
    {
        // Half the time a cell seen before, so drops and look-ups of present cells are frequent.
        if (known.Count > 0 && rng.Next(2) == 0) return known[rng.Next(known.Count)];
        int x = Clamp((long)centre + rng.Next(-spread, spread + 1));
        int z = Clamp((long)centre + rng.Next(-spread, spread + 1));
        if (rng.Next(10) == 0) z = -z;
        return (x, z);
    }

    private static int Clamp(long v) => (int)Math.Clamp(v, -Far, Far);

    private static void Agree(string name, int op, GridCellTable table, Dictionary<(int, int), StaticTriggerGrid.FiledCell> truth, List<(int X, int Z)> known)
    {
        Assert.Equal(truth.Count, table.Count);
        foreach (var (x, z) in known)
        {
            bool there = truth.TryGetValue((x, z), out var expected);
            Assert.True(there == table.TryGet(x, z, out var cell), $"{name}, step {op}: ({x}, {z}) {(there ? "lost" : "still found")}");
            if (there) Assert.Same(expected, cell);
        }
        var walked = new List<StaticTriggerGrid.FiledCell>();
        for (int place = 0; place < table.Places; place++)
        {
            if (table.At(place) is { } c) walked.Add(c);
        }
        Assert.True(truth.Values.SequenceEqual(walked), $"{name}, step {op}: the walk's order differs from the dictionary's");
    }
}
