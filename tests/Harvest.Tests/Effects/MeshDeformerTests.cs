/*
 * Checks how `MeshDeformer` pushes vertices along a direction, and how `MeshCopyLender` hands out
 * the mesh copies that get bent. `Build` assembles a model around a known six-vertex asset; a test
 * then sets `center` and `direction`, calls `host.Step()` to run a frame, and reads the result
 * through `filter.SharedMesh`. `Expected` restates the push formula, so results are compared with
 * it or with numbers worked out by hand. The bend belongs in a copy: the asset's own vertices must
 * stay as they were.
 */
using System.Numerics;
using Harvest.Effects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Effects;

public class MeshDeformerTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so tests do not share an engine
    /// or its objects.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Tests pick vertices by index, so the order matters: for a push along +X from the origin, 1
    /// lies ahead, 2 behind and 3 to the side.
    /// </summary>
    private static readonly Vector3[] SourceVertices =
    [
        new(0, 0, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 2, 0), new(0, 0, -3), new(0.5f, 1, 0.5f),
    ];

    private (MeshDeformer deformer, Mesh asset, MeshFilter filter) Build()
    {
        var asset = new Mesh("reel");
        asset.Vertices = SourceVertices;
        asset.SetIndices([0, 1, 3, 2, 4, 5]);
        var obj = new GameObject(host.Engine, "reel");
        // Neither position nor scale is neutral, yet `Expected` uses neither: `center` counts from
        // the object's origin in unscaled units, and a bend that took in the offset or the factor
        // 3 would miss.
        obj.Transform.Position = new Vector3(10, 0, 4);
        obj.Transform.LocalScale = new Vector3(3, 3, 3);
        var filter = obj.AddComponent<MeshFilter>();
        filter.SharedMesh = asset;
        var renderer = obj.AddComponent<MeshRenderer>();
        var deformer = obj.AddComponent<MeshDeformer>();
        deformer.SetMesh(renderer, filter);
        return (deformer, asset, filter);
    }

    /// <summary>
    /// The push factor is 1 / (|e| + e·d), capped at 2. On the centre e is zero, the float division
    /// gives infinity and the cap turns it into 2. The cap bounds the upper side only: a negative
    /// sum gives a negative factor, which moves the vertex against d.
    /// </summary>
    private static Vector3 Expected(Vector3 v, Vector3 c, Vector3 d)
    {
        var e = v - c;
        return v + d * MathF.Min(2f, 1f / (e.Length() + Vector3.Dot(e, d)));
    }

    [Fact]
    public void ZeroDirection_LeavesTheMeshUndeformed_EveryFrame()
    {
        var (deformer, asset, filter) = Build();
        deformer.center = new Vector3(0, 1, 0);
        // A real bend comes first, so the later frames show that a zero direction restores the
        // vertices, not merely that an untouched copy matches the source.
        deformer.direction = new Vector3(0.5f, 0, 0);
        host.Step();
        deformer.direction = Vector3.Zero;

        for (int i = 0; i < 3; i++)
        {
            host.Step();
            Assert.Equal(SourceVertices, filter.SharedMesh!.Vertices);
        }
        Assert.NotSame(asset, filter.SharedMesh);
        Assert.Equal(SourceVertices, asset.Vertices); // the asset is never written
    }

    [Fact]
    public void Push_FallsOffWithDistance_AndIsSmallerOnTheSideItPointsTo()
    {
        var (deformer, _, filter) = Build();
        deformer.center = Vector3.Zero;
        deformer.direction = new Vector3(0.5f, 0, 0);
        host.Step();

        var v = filter.SharedMesh!.Vertices;
        for (int i = 0; i < v.Length; i++) AssertNear(Expected(SourceVertices[i], Vector3.Zero, deformer.direction), v[i], Tolerance);
        AssertNear(new Vector3(1f + 0.5f / 1.5f, 0, 0), v[1], Tolerance);   // ahead: 1 / (1 + 0.5)
        AssertNear(new Vector3(-1f + 0.5f / 0.5f, 0, 0), v[2], Tolerance);  // behind: 1 / (1 - 0.5)
        AssertNear(new Vector3(0.25f, 2, 0), v[3], Tolerance);              // to the side: 1 / 2
    }

    [Fact]
    public void Bend_IsTheFramesOwn_EvenWhenReadAfterTheDeformerAndTheModelChanged()
    {
        var (deformer, _, filter) = Build();
        deformer.center = Vector3.Zero;
        // Kept in a local because `deformer.direction` is overwritten after the step, while the
        // expected values need the direction that held during the frame.
        var push = new Vector3(0.5f, 0, 0);
        deformer.direction = push;
        host.Step();
        // Changed after the frame's bend but before anything read the copy.
        deformer.direction = new Vector3(0, 0.9f, 0);
        deformer.center = new Vector3(5, 5, 5);
        deformer.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);

        var v = filter.SharedMesh!.Vertices;
        for (int i = 0; i < v.Length; i++) AssertNear(Expected(SourceVertices[i], Vector3.Zero, push), v[i], Tolerance);
    }

    [Fact]
    public void VertexAtTheCentre_IsPushedByTwiceTheDirection()
    {
        var (deformer, _, filter) = Build();
        deformer.center = new Vector3(0, 2, 0);
        deformer.direction = new Vector3(0, 0, -0.3f);
        host.Step();

        // Vertex 3 sits exactly on the centre: the capped factor 2 times -0.3 gives -0.6.
        AssertNear(new Vector3(0, 2, -0.6f), filter.SharedMesh!.Vertices[3], Tolerance);
    }

    [Fact]
    public void LongDirection_PullsAVertexBehindTheCentreAgainstIt()
    {
        var (deformer, _, filter) = Build();
        deformer.center = Vector3.Zero;
        deformer.direction = new Vector3(1.5f, 0, 0);  // vertex (-1, 0, 0): m + s = 1 - 1.5 = -0.5
        host.Step();

        // The factor is 1 / -0.5 = -2, and -2 × 1.5 = -3, so the vertex goes from -1 to -4.
        AssertNear(new Vector3(-1f - 3f, 0, 0), filter.SharedMesh!.Vertices[2], Tolerance);
    }

    [Theory]
    [InlineData(-0.394289f, 0.8570424f, 0.33168447f, 1.1598464f)]        // squares to exactly 1
    [InlineData(-0.54105973f, -0.8379802f, -0.071018554f, 2.3148124f)]   // squares to a hair over 1
    [InlineData(-0.62930155f, 0.22483063f, -0.7439293f, 0.74408746f)]
    public void UnitDirection_NeverFlingsAVertexStraightBehindTheCentre(float dx, float dy, float dz, float behind)
    {
        var (deformer, _, filter) = Build();
        // Straight behind the centre along a unit direction m + s is zero; rounding must not make it negative.
        var d = Vector3.Normalize(new Vector3(dx, dy, dz));
        deformer.direction = d;
        // Gives vertex 5 an offset of -`behind` × d, whose length and dot product with d cancel. A
        // sum rounded to -1e-7 would make the factor minus ten million, which the upper cap lets
        // through.
        deformer.center = SourceVertices[5] + d * behind;
        host.Step();

        var v = filter.SharedMesh!.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float moved = Vector3.Distance(SourceVertices[i], v[i]);
            Assert.True(moved <= 2f + Tolerance, $"vertex {i} moved {moved}");
        }
    }

    [Fact]
    public void TurnedModel_BendsTheSameWayInTheWorld()
    {
        var (deformer, _, filter) = Build();
        var turn = Rotation.Euler(20f, 90f, -35f);
        deformer.Transform.LocalRotation = turn;
        deformer.center = new Vector3(0.2f, 0.5f, -0.4f);
        deformer.direction = new Vector3(0.6f, 0.1f, 0f);
        host.Step();

        var local = filter.SharedMesh!.Vertices;
        for (int i = 0; i < local.Length; i++)
        {
            // `center` and `direction` follow the world's axes while mesh vertices are local, so
            // source and result are both turned before they are compared.
            var worldSource = Vector3.Transform(SourceVertices[i], turn);
            var worldBent = Expected(worldSource, deformer.center, deformer.direction);
            AssertNear(worldBent, Vector3.Transform(local[i], turn), Tolerance);
        }
    }

    [Fact]
    public void Deformer_WithoutAMesh_DoesNothing()
    {
        var obj = new GameObject(host.Engine, "idle");
        var deformer = obj.AddComponent<MeshDeformer>();
        deformer.direction = Vector3.UnitX;
        host.Step(2);
        Assert.False(deformer.IsDestroyed);
    }

    [Fact]
    public void LentCopy_IsBentWhileBorrowed_ThenGoesBack_AndComesOutUnbentForTheNextObject()
    {
        var (deformer, asset, filter) = Build();
        var lender = MeshCopyLender.Of(host.Engine);
        var first = lender.Lend(asset);
        deformer.Borrow(filter.GetComponent<MeshRenderer>()!, filter, asset, first.Mesh, first.Scratch);
        deformer.center = Vector3.Zero;
        deformer.direction = new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.Same(first.Mesh, filter.SharedMesh);
        Assert.NotEqual(SourceVertices, first.Mesh.Vertices);

        // The deformer stops and lets go of the copy before the lender takes it back; otherwise
        // the filter would still show a mesh that can be lent again.
        deformer.Enabled = false;
        deformer.GiveBack();
        lender.TakeBack(asset, first);
        Assert.Same(asset, filter.SharedMesh); // drawn from the shared model again

        var second = lender.Lend(asset);
        Assert.Same(first.Mesh, second.Mesh); // no new copy
        Assert.Equal(SourceVertices, second.Mesh.Vertices); // and none of the last bend left in it
        Assert.NotSame(first.Mesh, lender.Lend(asset).Mesh); // one that is out is never lent twice
        Assert.Equal(SourceVertices, asset.Vertices);
    }

    [Fact]
    public void ReservedCopies_AreLentAndTakenBack_WithoutMakingAnythingNew_AndStayTheModelsShape()
    {
        var (_, asset, _) = Build();
        var lender = MeshCopyLender.Of(host.Engine);
        lender.Reserve(asset, 3);
        lender.Reserve(asset, 2); // already there: none more
        // The capacity is set up front so that `Add` does not grow the list inside the measured
        // stretch.
        var lent = new List<MeshCopyLender.Copy>(3);
        // Counts this thread's allocations only. The LINQ queries stay after the second reading
        // because they allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) lent.Add(lender.Lend(asset));
        foreach (var copy in lent) lender.TakeBack(asset, copy);
        // A second round shows that returned copies are reused: three were reserved, and six loans
        // are served from them.
        for (int i = 0; i < 3; i++) lent[i] = lender.Lend(asset);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, lent.Select(c => c.Mesh).Distinct().Count());
        Assert.All(lent, c => Assert.Equal(SourceVertices, c.Mesh.Vertices));
        Assert.All(lent, c => Assert.NotSame(asset, c.Mesh));
        Assert.NotSame(lent[0].Mesh, lender.Lend(asset).Mesh); // a fourth is made when asked for
    }
}
