using System.Numerics;
using Raylib_cs;
using GameMesh = Harvest.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Our meshes on the GPU: one raylib mesh per sub-mesh, uploaded on first use and again whenever the mesh's
/// version changes. Meshes no longer drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private sealed class Entry
    {
        public int Version = -1;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        public int LastUsedFrame;
    }

    private readonly Dictionary<GameMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameMesh> stale = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>The uploaded part for one sub-mesh; false when it has no triangles.</summary>
    public bool TryGet(GameMesh mesh, int subMesh, out RlMesh part)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries[mesh] = entry;
        }
        entry.LastUsedFrame = frame;
        if (entry.Version != mesh.Version) Upload(mesh, entry);
        if ((uint)subMesh >= (uint)entry.Parts.Length)
        {
            part = default;
            return false;
        }
        part = entry.Parts[subMesh];
        return part.VertexCount > 0 && part.TriangleCount > 0;
    }

    /// <summary>Ends a frame: releases meshes unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (mesh, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > ReleaseAfterFrames) stale.Add(mesh);
        }
        foreach (var mesh in stale)
        {
            Release(entries[mesh]);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    private static void Upload(GameMesh mesh, Entry entry)
    {
        Release(entry);
        entry.Version = mesh.Version;
        entry.Parts = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndexSpan(s);
            if (indices.Length == 0 || mesh.VertexCount == 0) continue;
            entry.Parts[s] = Build(mesh, indices);
        }
    }

    private static RlMesh Build(GameMesh mesh, ReadOnlySpan<ushort> indices)
    {
        int n = mesh.VertexCount;
        var rl = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        bool hasNormals = mesh.HasNormals, hasUv = mesh.HasUv, hasColors = mesh.HasColors;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            rl.Vertices[i * 3] = v.X; rl.Vertices[i * 3 + 1] = v.Y; rl.Vertices[i * 3 + 2] = v.Z;
            var nrm = hasNormals ? normals[i] : Vector3.UnitY;
            rl.Normals[i * 3] = nrm.X; rl.Normals[i * 3 + 1] = nrm.Y; rl.Normals[i * 3 + 2] = nrm.Z;
            var t = hasUv ? uv[i] : Vector2.Zero;
            // Our texture v runs up from the bottom row; raylib samples row 0 of the upload at v = 0.
            rl.TexCoords[i * 2] = t.X; rl.TexCoords[i * 2 + 1] = t.Y;
            var c = hasColors ? colors[i] : Harvest.Platform.Mathematics.Color.White;
            rl.Colors[i * 4] = ToByte(c.r); rl.Colors[i * 4 + 1] = ToByte(c.g); rl.Colors[i * 4 + 2] = ToByte(c.b); rl.Colors[i * 4 + 3] = ToByte(c.a);
        }
        for (int i = 0; i < indices.Length; i++) rl.Indices[i] = indices[i];
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Release(Entry entry)
    {
        foreach (var part in entry.Parts)
        {
            if (part.VertexCount > 0) Raylib.UnloadMesh(part);
        }
        entry.Parts = Array.Empty<RlMesh>();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Release(entry);
        entries.Clear();
    }
}
