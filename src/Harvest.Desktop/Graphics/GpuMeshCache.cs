using System.Numerics;
using Raylib_cs;
using GameMesh = Harvest.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Our meshes on the GPU: one raylib mesh per sub-mesh, uploaded on first use. When a mesh's version changes
/// (a crop bending, a bale squashing) its buffers are rewritten in place as long as its vertex and index counts
/// stay; only a mesh that changed shape is uploaded anew. Meshes no longer drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    // Raylib's buffer slots of a mesh (its vboId indices).
    private const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    private sealed class Entry
    {
        public int Version = -1;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        public int LastUsedFrame;
    }

    private readonly IGraphicsDevice device;
    private readonly Dictionary<GameMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameMesh> stale = new();
    // Entries of released meshes, for the next meshes to come (lent copies come and go all game long).
    private readonly Stack<Entry> spare = new();
    private int frame;

    public GpuMeshCache() : this(RaylibGraphics.Instance) { }

    public GpuMeshCache(IGraphicsDevice device) { this.device = device; }

    public int Count => entries.Count;

    /// <summary>The uploaded part for one sub-mesh; false when it has no triangles.</summary>
    public bool TryGet(GameMesh mesh, int subMesh, out RlMesh part)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = spare.Count > 0 ? spare.Pop() : new Entry();
            entry.Version = -1;
            entries[mesh] = entry;
        }
        entry.LastUsedFrame = frame;
        if (entry.Version != mesh.Version) Refresh(mesh, entry);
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
            var entry = entries[mesh];
            Release(entry);
            entries.Remove(mesh);
            spare.Push(entry);
        }
        stale.Clear();
    }

    private void Refresh(GameMesh mesh, Entry entry)
    {
        bool inPlace = entry.Version >= 0 && entry.Parts.Length == mesh.SubMeshCount;
        for (int s = 0; inPlace && s < mesh.SubMeshCount; s++)
        {
            var part = entry.Parts[s];
            int indices = mesh.GetIndexSpan(s).Length;
            bool wanted = indices > 0 && mesh.VertexCount > 0;
            inPlace = wanted ? part.VertexCount == mesh.VertexCount && part.TriangleCount * 3 == indices && indices % 3 == 0 : part.VertexCount == 0;
        }
        if (inPlace)
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (entry.Parts[s].VertexCount > 0) Rewrite(mesh, mesh.GetIndexSpan(s), entry.Parts[s]);
            }
            entry.Version = mesh.Version;
            return;
        }
        Release(entry);
        if (entry.Parts.Length != mesh.SubMeshCount) entry.Parts = mesh.SubMeshCount == 0 ? Array.Empty<RlMesh>() : new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndexSpan(s);
            entry.Parts[s] = indices.Length == 0 || mesh.VertexCount == 0 ? default : Build(mesh, indices);
        }
        entry.Version = mesh.Version;
    }

    private RlMesh Build(GameMesh mesh, ReadOnlySpan<ushort> indices)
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
        Fill(mesh, indices, rl);
        device.UploadMesh(ref rl);
        return rl;
    }

    private void Rewrite(GameMesh mesh, ReadOnlySpan<ushort> indices, RlMesh rl)
    {
        Fill(mesh, indices, rl);
        int n = rl.VertexCount;
        device.UpdateMeshBuffer(rl, PositionBuffer, rl.Vertices, n * 3 * sizeof(float));
        device.UpdateMeshBuffer(rl, NormalBuffer, rl.Normals, n * 3 * sizeof(float));
        device.UpdateMeshBuffer(rl, TexCoordBuffer, rl.TexCoords, n * 2 * sizeof(float));
        device.UpdateMeshBuffer(rl, ColorBuffer, rl.Colors, n * 4);
        device.UpdateMeshBuffer(rl, IndexBuffer, rl.Indices, indices.Length * sizeof(ushort));
    }

    // Our mesh into raylib's CPU arrays (sized for it).
    private static void Fill(GameMesh mesh, ReadOnlySpan<ushort> indices, RlMesh rl)
    {
        int n = mesh.VertexCount;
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
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Release(Entry entry)
    {
        for (int s = 0; s < entry.Parts.Length; s++)
        {
            if (entry.Parts[s].VertexCount > 0) device.UnloadMesh(entry.Parts[s]);
            entry.Parts[s] = default;
        }
        entry.Version = -1;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Release(entry);
        entries.Clear();
    }
}
