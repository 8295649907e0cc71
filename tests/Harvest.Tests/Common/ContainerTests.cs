/*
 * Checks a fixed-size ring whose positions count from a movable head, and a row of chunks that is
 * built on its first frame and can be rebuilt. The ring tests rotate it with PopAndPushBack and
 * read it through the indexer or by enumeration. The chunk test needs a running host, because both
 * building and destruction wait for frames.
 */
using Harvest.Common;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Common;

public class ContainerTests
{
    /// <summary>
    /// Fills a fresh ring through its own indexer, so position 0 is the head until the first
    /// PopAndPushBack.
    /// </summary>
    private static CyclicArray<string> Ring(params string[] items)
    {
        var ring = new CyclicArray<string>(items.Length);
        for (int i = 0; i < items.Length; i++) ring[i] = items[i];
        return ring;
    }

    [Fact]
    public void PopAndPushBack_ReturnsHead_AndMovesItToTheBack()
    {
        var ring = Ring("A", "B", "C");
        Assert.Equal("A", ring.PopAndPushBack());
        Assert.Equal(new[] { "B", "C", "A" }, ring.ToArray());
        Assert.Equal("B", ring.Head());
        Assert.Equal("A", ring.Last());
        Assert.Equal("A", ring[-1]);
        // Positions count from the moved head: 4 wraps to 1, which is C in B, C, A.
        Assert.Equal("C", ring[4]);
    }

    /// <summary>
    /// The C# remainder keeps the sign of the dividend, so -7 % 3 is -1 and must be lifted by 3 to
    /// reach slot 2.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    [InlineData(-3, 0)]
    [InlineData(-7, 2)]
    [InlineData(int.MaxValue, 1)] // 2^31 - 1 = 3 * 715827882 + 1
    [InlineData(int.MinValue, 1)] // -2^31 = -3 * 715827883 + 1
    public void Indexer_WrapsAnyPositionOntoTheRing(int position, int logical)
    {
        var ring = Ring("A", "B", "C");
        ring[position] = "X";
        Assert.Equal("X", ring[logical]);
        Assert.Equal(1, ring.Count(s => s == "X"));
    }

    [Fact]
    public void Enumeration_StartsAtTheCurrentHead_AndResets()
    {
        var ring = Ring("A", "B", "C", "D");
        ring.PopAndPushBack();
        ring.PopAndPushBack();
        Assert.Equal(new[] { "C", "D", "A", "B" }, ring.ToArray());

        var e = ring.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.True(e.MoveNext());
        Assert.Equal("D", e.Current);
        // Reset returns to the ring's current head, C, not to the A it was filled from.
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal("C", e.Current);
    }

    [Fact]
    public void Ring_WrapsHeadAfterAFullTurn()
    {
        var ring = Ring("A", "B");
        // Five moves on two items are two full turns and one more, which leaves B in front.
        for (int i = 0; i < 5; i++) ring.PopAndPushBack();
        Assert.Equal(new[] { "B", "A" }, ring.ToArray());
    }

    [Fact]
    public void Ring_OfSizeZero_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new CyclicArray<int>(0));
    }

    private sealed class Chunk : Component { }
    private sealed class ChunkRow : ChunkRecycler<Chunk> { }

    [Fact]
    public void ChunkRecycler_BuildsTheRowOnItsFirstFrame_AndRegenerateReplacesIt()
    {
        var host = new HeadlessHost();
        var root = new GameObject("chunks").Transform;
        root.Position = new System.Numerics.Vector3(3, 4, 5); // chunks are placed in world space regardless
        var row = new GameObject("row").AddComponent<ChunkRow>();
        row.randomChunkTemplate = new Template<Chunk>("chunk", o => o.AddComponent<Chunk>());
        // The row's settings must be in place before the first Step, which builds the chunks from
        // them.
        row.root = root;
        row.chunkSize = 10;
        row.postChunkCount = 2;
        row.preChunkCount = 3;
        Assert.Empty(row.Chunks);

        host.Step();
        var first = row.Chunks.ToArray();
        // Two and three make five chunks, 10 apart and centred on world zero; the root's offset of
        // (3, 4, 5) must not show.
        Assert.Equal(new[] { -20f, -10f, 0f, 10f, 20f }, first.Select(c => c.Transform.Position.Z));
        Assert.All(first, c => Assert.Equal(0f, c.Transform.Position.X));
        Assert.All(first, c => Assert.Equal(root, c.Transform.Parent));

        row.RegenerateChunks();
        Assert.All(first, c => Assert.True(c.GameObject.IsDestroyPending));
        host.Step();
        Assert.All(first, c => Assert.True(c.GameObject.IsDestroyed));
        // Five children, not ten: the old chunks leave the root when the frame ends, while their
        // replacements stay.
        Assert.Equal(5, root.ChildCount);
        Assert.Equal(new[] { -20f, -10f, 0f, 10f, 20f }, row.Chunks.Select(c => c.Transform.Position.Z));
        Assert.DoesNotContain(row.Chunks, c => first.Contains(c));
    }
}
