/*
 * Tests mesh data and the code that shares, builds and merges it. The first tests cover normals,
 * bounds, index limits and the version counter. A second group covers vertices set later, where a
 * writer is stored and runs only when something first needs the positions. The rest check that
 * filters and renderers copy shared data before it is changed, and that generated and merged
 * shapes face outwards.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Rendering;

public class MeshTests
{
    [Fact]
    public void RecalculateNormals_GivesFaceNormals_WhenNoVertexIsShared()
    {
        // Two cells of a sheet wound clockwise seen from above, as the landscape builds them.
        var mesh = new Mesh();
        mesh.SetVertices(new[]
        {
            new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 0, 0),
            new Vector3(0, 1, 0), new Vector3(1, 0, 1), new Vector3(1, 0, 0),
        });
        // Starts from zero normals, so a correct result can only come from the recalculation.
        mesh.SetNormals(new Vector3[6]);
        mesh.SetIndices(new[] { 0, 1, 2, 3, 4, 5 });
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        for (int i = 0; i < 3; i++) Assert.Equal(Vector3.UnitY, n[i]);
        // The second triangle is tilted: its normal leans away from the raised corner.
        var expected = Vector3.Normalize(Vector3.Cross(new Vector3(1, -1, 1), new Vector3(1, -1, 0)));
        // The cross product of the two edges is (1, 1, 0), about (0.707, 0.707, 0) once
        // normalised, hence a tolerance instead of exact equality.
        for (int i = 3; i < 6; i++) Assert.True(Vector3.Distance(expected, n[i]) < 1e-5f);
        Assert.True(expected.Y > 0f);
    }

    [Fact]
    public void RecalculateNormals_AveragesFaces_AtASharedVertex()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, -1, 0) });
        // A floor triangle facing up and a wall triangle facing -Z share vertices 0 and 2.
        mesh.SetIndices(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        // Vertices 1 and 3 belong to one triangle and keep its normal. Vertex 0 belongs to both,
        // so up and -Z add to (0, 1, -1), which is then normalised.
        Assert.Equal(Vector3.UnitY, n[1]);
        Assert.Equal(-Vector3.UnitZ, n[3]);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, -1)), n[0]) < 1e-5f);
    }

    [Fact]
    public void Bounds_EncloseTheVertices_AndFollowChanges()
    {
        var mesh = new Mesh();
        // The minimum takes X from the first vertex, Y from the second and Z from the third, so
        // the axes must be compared separately.
        mesh.SetVertices(new[] { new Vector3(-1, 2, 3), new Vector3(4, -5, 6), new Vector3(0, 0, -2) });
        Assert.Equal(new Vector3(-1, -5, -2), mesh.Bounds.Min);
        Assert.Equal(new Vector3(4, 2, 6), mesh.Bounds.Max);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Size);
    }

    [Theory]
    [InlineData(3)]   // past the last vertex
    [InlineData(-1)]
    [InlineData(70000)] // beyond 16 bits
    public void SetIndices_Refuses_AnIndexThatNamesNoVertex(int bad)
    {
        var mesh = new Mesh();
        // Three vertices make 0 to 2 the only valid indices.
        mesh.SetVertices(new Vector3[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(new[] { 0, 1, bad }));
    }

    [Fact]
    public void SetVertices_Refuses_MoreVerticesThanSixteenBitIndicesReach()
    {
        var mesh = new Mesh();
        // The limit itself must be accepted; one vertex more is refused.
        mesh.SetVertices(new Vector3[Mesh.MaxVertices]);
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[Mesh.MaxVertices + 1]));
    }

    [Fact]
    public void Version_Grows_WithEveryChange()
    {
        var mesh = new Mesh();
        // Version is read into a local after each change because the property moves on with the
        // next one.
        int v0 = mesh.Version;
        mesh.SetVertices(new Vector3[3]);
        int v1 = mesh.Version;
        mesh.SetIndices(new[] { 0, 1, 2 });
        int v2 = mesh.Version;
        mesh.Uv = new Vector2[3];
        Assert.True(v0 < v1 && v1 < v2 && v2 < mesh.Version);
    }

    // Writes the shifted square; counts how often it was asked.
    private sealed class ShiftWriter(float shift) : IVertexWriter
    {
        /// <summary>
        /// A mutable field, so a test can alter it after the write and notice if the writer runs a
        /// second time.
        /// </summary>
        public float Shift = shift;
        public int Calls;

        public void WriteVertices(Span<Vector3> vertices)
        {
            Calls++;
            // With shift 10, vertex 3 becomes (13, 6, -3); the expected values below follow from
            // this formula.
            for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(i + Shift, 2 * i, -i);
        }
    }

    /// <summary>
    /// Different ways of needing the real positions; each must set off the pending write by itself.
    /// Results are returned as object so that one delegate type fits them all.
    /// </summary>
    public static TheoryData<string, Func<Mesh, object>> PendingReads => new()
    {
        { "vertex copy", m => m.Vertices[3] },
        { "vertex span", m => m.VertexSpan[3] },
        { "bounds", m => m.Bounds.Max },
        { "clone", m => m.Clone().VertexSpan[3] },
        { "normals from the triangles", m => { m.RecalculateNormals(); return m.VertexSpan[3]; } },
    };

    [Theory]
    [MemberData(nameof(PendingReads))]
    public void VerticesSetLater_AreWrittenOnce_ByTheFirstRead_WithTheirBounds(string read, Func<Mesh, object> first)
    {
        var mesh = new Mesh("bent");
        // Real zero vertices come first, so a read that skipped the pending write would return
        // zeros. The triangles give RecalculateNormals something to work on.
        mesh.SetVertices(new Vector3[4]);
        mesh.SetIndices([0, 1, 2, 1, 3, 2]);
        int version = mesh.Version;
        var writer = new ShiftWriter(10f);
        mesh.SetVerticesLater(writer, 4);
        Assert.True(mesh.Version > version, "the host must hear of the change before anyone reads it");
        Assert.Equal(0, writer.Calls);
        Assert.Equal(4, mesh.VertexCount);

        // The returned value is dropped: the read matters only for making the writer run.
        first(mesh);
        Assert.True(writer.Calls == 1, $"{read}: {writer.Calls} writes");
        writer.Shift = 99f; // a write that ran again would show it
        Assert.Equal(new Vector3(13f, 6f, -3f), mesh.VertexSpan[3]);
        // The four vertices run from 10 to 13 in X, 0 to 6 in Y and -3 to 0 in Z, so the bounds
        // must come from the written positions and not from the earlier zeros.
        Assert.Equal(new Vector3(10f, 0f, -3f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(13f, 6f, 0f), mesh.Bounds.Max);
        Assert.Equal(1, writer.Calls);
    }

    [Fact]
    public void VerticesSetLater_GiveWayToVerticesSetSinceThen_AndToAClear()
    {
        var mesh = new Mesh("bent");
        var writer = new ShiftWriter(5f);
        mesh.SetVerticesLater(writer, 3);
        // Newer vertices cancel the pending writer. Had it still run, the maximum would be (7, 4,
        // 0) instead of one on each axis.
        mesh.SetVertices([Vector3.One, Vector3.One, Vector3.One]);
        Assert.Equal(Vector3.One, mesh.Bounds.Max);
        Assert.Equal([Vector3.One, Vector3.One, Vector3.One], mesh.Vertices);

        mesh.SetVerticesLater(writer, 3);
        // Clear must drop the pending writer too, or the next read would bring three vertices
        // back. The zero call count at the end covers both cancellations.
        mesh.Clear();
        Assert.Equal(0, mesh.VertexSpan.Length);
        Assert.Equal(0, writer.Calls);
    }

    [Fact]
    public void BoundsSetByHand_AfterVerticesSetLater_AreNotOverwrittenByTheWrite()
    {
        var mesh = new Mesh("bent");
        var writer = new ShiftWriter(0f);
        mesh.SetVerticesLater(writer, 3);
        var chosen = Bounds.FromMinMax(new Vector3(-9f), new Vector3(9f));
        // The order matters: bounds set after the deferred vertices win. The read below triggers
        // the write, whose own bounds would be (0, 0, -2) to (2, 4, 0).
        mesh.Bounds = chosen;
        Assert.Equal(new Vector3(2f, 4f, -2f), mesh.VertexSpan[2]);
        Assert.Equal(chosen, mesh.Bounds);
    }

    [Fact]
    public void MeshFilterMesh_CopiesTheSharedMesh_OnFirstAccessOnly()
    {
        var host = new HeadlessHost();
        var shared = MeshKit.Box(1f);
        var a = new GameObject(host.Engine, "a").AddComponent<MeshFilter>();
        var b = new GameObject(host.Engine, "b").AddComponent<MeshFilter>();
        a.SharedMesh = shared;
        b.SharedMesh = shared;
        // The first read of Mesh copies the shared mesh and puts the copy in the filter's
        // SharedMesh; later reads return that same copy.
        var own = a.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.SharedMesh);
        // Flattens the copy to zeros. The shared mesh must keep its size, which shows that the two
        // do not use the same vertex data.
        own.SetVertices(new Vector3[own.VertexCount]);
        Assert.Same(shared, b.SharedMesh);
        Assert.NotEqual(Vector3.Zero, shared.Bounds.Size);
    }

    [Fact]
    public void MeshRendererMaterials_AreThisRenderersCopies_WhileSharedMaterialsStayShared()
    {
        var host = new HeadlessHost();
        var red = new Material("red", new Color(1, 0, 0));
        var first = new GameObject(host.Engine, "a").AddComponent<MeshRenderer>();
        var second = new GameObject(host.Engine, "b").AddComponent<MeshRenderer>();
        first.SharedMaterials = new[] { red, red };
        second.SharedMaterial = red;
        // Reading Materials replaces this renderer's entries with copies, so the new colour
        // appears in its SharedMaterials but not in red or on the second renderer.
        var own = first.Materials;
        own[0].Color = new Color(0, 0, 1);
        Assert.Equal(new Color(1, 0, 0), red.Color);
        Assert.Same(red, second.SharedMaterial);
        Assert.Equal(new Color(0, 0, 1), first.SharedMaterials[0].Color);
        // A sub-mesh index past the end falls back to the last material, here entry 1 of 2.
        Assert.Same(first.MaterialFor(5), first.SharedMaterials[1]);
    }

    /// <summary>
    /// The vector is a point on the inner side, against which facing is judged. A plane has no
    /// inside, so a point below it demands that it faces up.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", MeshKit.Box(new Vector3(1, 2, 3)), Vector3.Zero },
        { "cylinder", MeshKit.Cylinder(0.5f, 2f, 7), Vector3.Zero },
        { "cone", MeshKit.Cone(1f, 2f, 6), new Vector3(0, 0.5f, 0) },
        { "sphere", MeshKit.Sphere(1f, 1), Vector3.Zero },
        { "plane", MeshKit.Plane(4f, 2f, 3, 2), new Vector3(0, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshKitShapes_FaceOutwards_WithFlatNormals(string shape, Mesh mesh, Vector3 inside)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.GetIndices();
        Assert.True(tris.Length >= 3, shape);
        Assert.Equal(v.Length, tris.Length); // every triangle has vertices of its own
        for (int i = 0; i < tris.Length; i += 3)
        {
            var centre = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            // The winding order alone gives this normal. It must point away from the inner point
            // and also match the stored normals, so winding and normals cannot disagree.
            var face = Vector3.Normalize(Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]));
            Assert.True(Vector3.Dot(face, centre - inside) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, n[tris[i + k]]) < 1e-4f, $"{shape}: normal is not the face normal");
        }
    }

    [Fact]
    public void Merge_BakesPlacementAndColourIntoOneMesh()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var box = MeshKit.Box(1f);
        // The unit box reaches 0.5 from its centre. One copy spans -2.5 to -1.5 in X and the other
        // -0.5 to 0.5, which gives the merged bounds below. The negative X scale mirrors the
        // second copy without changing its extent.
        var merged = MeshKit.Merge("two boxes",
            MeshPart.At(box, new Vector3(-2, 0, 0), red),
            MeshPart.At(box, new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(-1, 1, 1), green));
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        var colors = merged.Colors;
        // Vertices keep the order of the parts, so the first box's share comes first and the split
        // falls at its vertex count.
        Assert.All(colors.Take(box.VertexCount), c => Assert.Equal(red, c));
        Assert.All(colors.Skip(box.VertexCount), c => Assert.Equal(green, c));
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), merged.Bounds.Max);
        // The mirrored box still faces outwards.
        var v = merged.Vertices;
        var n = merged.Normals;
        // The second box is centred on the origin, so a vertex position itself points outwards and
        // its dot product with a correct normal is positive.
        for (int i = box.VertexCount; i < v.Length; i++) Assert.True(Vector3.Dot(n[i], v[i]) > 0f);
    }
}
