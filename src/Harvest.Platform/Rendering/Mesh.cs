using System.Numerics;
using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Rendering;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and vertex colours, and one
/// triangle list per sub-mesh (a sub-mesh takes the renderer's material of the same index). Indices are 16-bit.
/// Array properties hand out and take copies, like an asset would; the span accessors read without copying.
/// Every change bumps <see cref="Version"/>, so the host knows when to upload the mesh again.
/// </summary>
public sealed class Mesh
{
    /// <summary>Largest vertex count a 16-bit index can address.</summary>
    public const int MaxVertices = 65536;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private readonly List<ushort[]> subMeshes = new() { Array.Empty<ushort>() };
    private Bounds bounds;
    private IVertexWriter? pendingVertices;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Grows with every change of the geometry.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    /// <summary>A copy of the vertex positions; setting stores a copy and recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get { WritePendingVertices(); return (Vector3[])vertices.Clone(); }
        set => SetVertices(value);
    }

    /// <summary>A copy of the normals (empty when the mesh has none).</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set => SetNormals(value);
    }

    /// <summary>A copy of the first texture-coordinate channel (empty when the mesh has none).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set => SetUv(value);
    }

    /// <summary>A copy of the vertex colours (empty when the mesh has none; the renderer then uses white).</summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set => SetColors(value);
    }

    public ReadOnlySpan<Vector3> VertexSpan
    {
        get { WritePendingVertices(); return vertices; }
    }
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UvSpan => uv;
    public ReadOnlySpan<Color> ColorSpan => colors;

    public bool HasNormals => normals.Length == vertices.Length && vertices.Length > 0;
    public bool HasUv => uv.Length == vertices.Length && vertices.Length > 0;
    public bool HasColors => colors.Length == vertices.Length && vertices.Length > 0;

    /// <summary>Number of triangle lists; shrinking drops the last ones, growing adds empty ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<ushort>());
            Version++;
        }
    }

    /// <summary>Box around all vertices in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get { WritePendingVertices(); return bounds; }
        set { WritePendingVertices(); bounds = value; }
    }

    /// <summary>Total triangle count over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>Replaces the positions without allocating when the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length > MaxVertices) throw new ArgumentException($"Mesh '{Name}' would have {values.Length} vertices; 16-bit indices address at most {MaxVertices}.");
        if (vertices.Length != values.Length) vertices = new Vector3[values.Length];
        values.CopyTo(vertices);
        pendingVertices = null;
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Replaces the positions with what <paramref name="writer"/> writes, once something reads the vertices or the
    /// bounds: a model bent every frame costs nothing while nobody draws it. Until then the writer must keep what it
    /// needs; a later <see cref="SetVertices"/> or <see cref="Clear"/> drops the pending write.
    /// </summary>
    public void SetVerticesLater(IVertexWriter writer, int count)
    {
        if (count > MaxVertices) throw new ArgumentException($"Mesh '{Name}' would have {count} vertices; 16-bit indices address at most {MaxVertices}.");
        if (vertices.Length != count) vertices = new Vector3[count];
        pendingVertices = writer;
        Version++;
    }

    /// <summary>Writes the positions a <see cref="SetVerticesLater"/> left pending now, while its writer still knows them.</summary>
    public void WritePendingVertices()
    {
        var writer = pendingVertices;
        if (writer is null) return;
        pendingVertices = null;
        writer.WriteVertices(vertices);
        bounds = BoundsOf(vertices);
    }

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckAttributeLength(values.Length, "normals");
        if (normals.Length != values.Length) normals = new Vector3[values.Length];
        values.CopyTo(normals);
        Version++;
    }

    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        CheckAttributeLength(values.Length, "texture coordinates");
        if (uv.Length != values.Length) uv = new Vector2[values.Length];
        values.CopyTo(uv);
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckAttributeLength(values.Length, "colours");
        if (colors.Length != values.Length) colors = new Color[values.Length];
        values.CopyTo(colors);
        Version++;
    }

    private void CheckAttributeLength(int length, string what)
    {
        if (length != 0 && length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}' has {vertices.Length} vertices but was given {length} {what}.");
    }

    /// <summary>Sets the triangle list of one sub-mesh; every index must name an existing vertex.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': a triangle list needs a multiple of 3 indices, not {indices.Length}.");
        var list = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int index = indices[i];
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{Name}': index {index} is outside its {vertices.Length} vertices.");
            list[i] = (ushort)index;
        }
        subMeshes[subMesh] = list;
        Version++;
    }

    public void SetIndices(int[] indices, int subMesh = 0) => SetIndices((ReadOnlySpan<int>)indices, subMesh);

    public void SetIndices(ReadOnlySpan<ushort> indices, int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': a triangle list needs a multiple of 3 indices, not {indices.Length}.");
        foreach (var index in indices)
        {
            if (index >= vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{Name}': index {index} is outside its {vertices.Length} vertices.");
        }
        subMeshes[subMesh] = indices.ToArray();
        Version++;
    }

    public void SetIndices(ushort[] indices, int subMesh = 0) => SetIndices((ReadOnlySpan<ushort>)indices, subMesh);

    /// <summary>Same as <see cref="SetIndices(int[], int)"/>: the game only draws triangle lists.</summary>
    public void SetTriangles(int[] triangles, int subMesh = 0) => SetIndices(triangles, subMesh);

    /// <summary>A copy of one sub-mesh's triangle list.</summary>
    public int[] GetIndices(int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        var src = subMeshes[subMesh];
        var result = new int[src.Length];
        for (int i = 0; i < src.Length; i++) result[i] = src[i];
        return result;
    }

    public int[] GetTriangles(int subMesh = 0) => GetIndices(subMesh);

    /// <summary>One sub-mesh's triangle list, read without copying.</summary>
    public ReadOnlySpan<ushort> GetIndexSpan(int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        return subMeshes[subMesh];
    }

    private void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} sub-meshes; there is no sub-mesh {subMesh}.");
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the area-weighted mean of the faces that use it, so a vertex
    /// used by one triangle only takes its face normal (the faceted low-poly look). Front faces wind clockwise.
    /// </summary>
    public void RecalculateNormals()
    {
        WritePendingVertices();
        var result = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in the left-handed world give this cross product's direction.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                result[a] += n;
                result[b] += n;
                result[c] += n;
            }
        }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            result[i] = len > 1e-20f ? result[i] / len : Vector3.Zero;
        }
        normals = result;
        Version++;
    }

    public void RecalculateBounds()
    {
        WritePendingVertices();
        bounds = BoundsOf(vertices);
    }

    private static Bounds BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Removes all vertices, attributes and triangles; the sub-mesh count drops to one.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        pendingVertices = null;
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<ushort>());
        bounds = default;
        Version++;
    }

    /// <summary>A deep copy with the same name.</summary>
    public Mesh Clone()
    {
        WritePendingVertices();
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            bounds = bounds,
        };
        copy.subMeshes.Clear();
        foreach (var s in subMeshes) copy.subMeshes.Add((ushort[])s.Clone());
        return copy;
    }

    public override string ToString() => $"Mesh '{Name}' ({vertices.Length} vertices, {TriangleCount} triangles)";
}
