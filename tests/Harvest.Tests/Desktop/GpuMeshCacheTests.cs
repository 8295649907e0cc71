/*
 * Checks when GpuMeshCache uploads, rewrites or frees the buffers of a game mesh, using a
 * recording device that counts those calls in place of a real GPU. A mesh is fetched once to fill
 * the cache, then changed or left undrawn, and fetched again; the counters tell which path was
 * taken. The returned part is also compared with the mesh, since right counts alone would not show
 * stale data.
 */
using System.Numerics;
using Harvest.Desktop.Graphics;
using GameMesh = Harvest.Platform.Rendering.Mesh;

namespace Harvest.Tests.Desktop;

public unsafe class GpuMeshCacheTests
{
    private static GameMesh Quad()
    {
        var mesh = new GameMesh("quad");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)]);
        mesh.SetIndices(new[] { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    /// <summary>
    /// Bent keeps the vertex and index counts and only moves a corner; the next two alter one of
    /// the counts, which is what forces a new upload.
    /// </summary>
    public enum Change { None, Bent, VertexAdded, TriangleDropped }

    private static void Apply(GameMesh mesh, Change change)
    {
        switch (change)
        {
            case Change.Bent:
                mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1.5f, 1, 0.25f), new Vector3(0, 1, 0)]);
                break;
            case Change.VertexAdded:
                mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1.5f, 1, 0.25f), new Vector3(0, 1, 0), new Vector3(2, 2, 0)]);
                break;
            case Change.TriangleDropped:
                // The corner moves here too, so the vertex check in the test covers this case; the
                // index count falls from 6 to 3.
                mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1.5f, 1, 0.25f), new Vector3(0, 1, 0)]);
                mesh.SetIndices(new[] { 0, 1, 2 });
                break;
        }
    }

    [Theory]
    // A bent crop keeps its buffers and rewrites them (positions, normals, uv, colours, indices); a mesh that
    // changed shape is uploaded anew; an unchanged one costs nothing.
    [InlineData(Change.None, 0, 0, 0)]
    [InlineData(Change.Bent, 0, 5, 0)]
    [InlineData(Change.VertexAdded, 1, 0, 1)]
    [InlineData(Change.TriangleDropped, 1, 0, 1)]
    public void ChangedMesh_ReachesTheGpu_InPlaceWhileItKeepsItsShape(Change change, int uploads, int bufferUpdates, int unloads)
    {
        using var device = new RecordingGraphics();
        using var cache = new GpuMeshCache(device);
        var mesh = Quad();
        Assert.True(cache.TryGet(mesh, 0, out _));
        Assert.Equal(1, device.MeshUploads);

        Apply(mesh, change);
        Assert.True(cache.TryGet(mesh, 0, out var part));
        // One is taken off the uploads because the first TryGet already made one; the other two
        // counters start at zero.
        Assert.Equal((uploads, bufferUpdates, unloads), (device.MeshUploads - 1, device.MeshBufferUpdates, device.MeshUnloads));
        // What the GPU was given is the mesh as it is now.
        Assert.Equal(mesh.VertexCount, part.VertexCount);
        Assert.Equal(mesh.GetIndexSpan(0).Length / 3, part.TriangleCount);
        // Vertices are packed as three floats each, so 6 to 8 hold vertex 2, the corner that each
        // change moves to (1.5, 1, 0.25).
        var third = new Vector3(part.Vertices[6], part.Vertices[7], part.Vertices[8]);
        Assert.Equal(mesh.VertexSpan[2], third);
        for (int i = 0; i < part.TriangleCount * 3; i++) Assert.Equal(mesh.GetIndexSpan(0)[i], part.Indices[i]);
    }

    [Fact]
    public void MeshesNotDrawnForAWhile_AreReleased_AndComeBackWhenDrawnAgain()
    {
        using var device = new RecordingGraphics();
        using var cache = new GpuMeshCache(device);
        var mesh = Quad();
        Assert.True(cache.TryGet(mesh, 0, out _));
        // Each EndFrame ends a frame in which the mesh was not fetched. After 420 of them the
        // entry must be gone and its buffers unloaded exactly once.
        for (int i = 0; i < 420; i++) cache.EndFrame();
        Assert.Equal((0, 1), (cache.Count, device.MeshUnloads));
        Assert.True(cache.TryGet(mesh, 0, out var part));
        // The second upload proves that the mesh was sent again and not served from a released
        // entry.
        Assert.Equal(2, device.MeshUploads);
        Assert.Equal(4, part.VertexCount);
    }
}
