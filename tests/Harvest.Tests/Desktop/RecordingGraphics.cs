/*
 * Implements the renderers' graphics interface without a window or GPU, so tests can run the
 * drawing code and read what it asked for. Load calls hand out plausible handles, draw and update
 * calls mostly add to public counters, and state changes that no test reads do nothing. Shader and
 * material handles point into zeroed native memory that Alloc records and Dispose frees, so the
 * renderers using them must be finished before this object is disposed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Harvest.Desktop.Graphics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Harvest.Tests.Desktop;

/// <summary>
/// Stands in for the GPU: counts what the renderers hand it and, on request, keeps the texts drawn. It makes no
/// garbage of its own while counting, so that what a frame allocates is the renderers' alone. Text is measured
/// as 0.55 of the font size per character.
/// </summary>
internal sealed unsafe class RecordingGraphics : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Entry counts of the native tables behind Shader.Locs and Material.Maps. Code that indexes
    /// those pointers gets no bounds check, so a table that is too short would let it run over
    /// neighbouring memory.
    /// </summary>
    private const int ShaderLocations = 32, MaterialMaps = 12;

    /// <summary>
    /// Owns the blocks handed out by Alloc. It grows only when a shader or material is loaded, not
    /// while drawing.
    /// </summary>
    private readonly List<IntPtr> native = new();
    /// <summary>
    /// One sequence serves shaders, textures and meshes. It starts at 1 because raylib takes id 0
    /// to mean that nothing is loaded.
    /// </summary>
    private uint nextId = 1;

    /// <summary>
    /// Running totals that this class never resets; to measure a stretch of frames, a test
    /// subtracts the value it read beforehand.
    /// </summary>
    public int MeshUploads, MeshBufferUpdates, MeshUnloads, MeshDraws, InstancedDraws, TextureLoads, TextureUpdates, TextureUnloads;
    public int Vertices, TextDraws, Measures, UnterminatedTexts, RoundedRectangles;

    /// <summary>Keeps every text drawn (as .NET strings) in <see cref="Texts"/> while true.</summary>
    public bool KeepTexts { get; set; }
    public readonly List<string> Texts = new();

    public Shader LoadShader(string? vertex, string fragment) =>
        new() { Id = nextId++, Locs = (int*)Alloc(ShaderLocations * sizeof(int)) };

    /// <summary>
    /// Raylib reports a missing name as -1, so a fixed 1 makes each uniform and attribute look
    /// present.
    /// </summary>
    public int ShaderLocation(Shader shader, string name) => 1;
    public int ShaderAttributeLocation(Shader shader, string name) => 1;
    public void SetShaderValue(Shader shader, int location, float value) { }
    public void SetShaderValue(Shader shader, int location, Vector2 value) { }
    public void SetShaderValue(Shader shader, int location, Vector3 value) { }
    public void UnloadShader(Shader shader) { }

    public Material LoadMaterialDefault() => new() { Maps = (MaterialMap*)Alloc(MaterialMaps * sizeof(MaterialMap)) };

    public Texture2D LoadTexture(ReadOnlySpan<byte> rgba, int width, int height)
    {
        TextureLoads++;
        return new Texture2D { Id = nextId++, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba) => TextureUpdates++;
    public void UnloadTexture(Texture2D texture) => TextureUnloads++;
    /// <summary>
    /// Leaves TextureLoads alone, so that counter covers only textures loaded from pixels.
    /// </summary>
    public Texture2D LoadGroundNoise() => new() { Id = nextId++, Width = 128, Height = 128, Mipmaps = 1 };

    /// <summary>
    /// The mesh is a struct passed by reference, so the new id reaches the caller's own copy, as
    /// with a real upload.
    /// </summary>
    public void UploadMesh(ref RlMesh mesh)
    {
        MeshUploads++;
        mesh.VaoId = nextId++;
    }

    public void UpdateMeshBuffer(RlMesh mesh, int buffer, void* data, int bytes) => MeshBufferUpdates++;

    /// <summary>
    /// Frees the vertex arrays as raylib's own unload does, so they must come from raylib's
    /// allocator and a mesh may be unloaded only once. The struct arrives by value, so the caller's
    /// copy still holds the old pointers afterwards.
    /// </summary>
    public void UnloadMesh(RlMesh mesh)
    {
        MeshUnloads++;
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
    }

    public void DrawMesh(RlMesh mesh, Material material, Matrix4x4 transform) => MeshDraws++;
    public void DrawMeshInstanced(RlMesh mesh, Material material, Matrix4x4[] transforms, int count) => InstancedDraws++;

    public void FlushBatch() { }
    /// <summary>
    /// Both matrices are really stored, so a renderer that saves one, replaces it and puts it back
    /// reads what it wrote.
    /// </summary>
    public Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;
    public Matrix4x4 ModelView { get; set; } = Matrix4x4.Identity;
    public void DepthTest(bool on) { }
    public void DepthMask(bool on) { }
    public void BackfaceCulling(bool on) { }
    public void BeginWorldCulling() { }
    public void EndWorldCulling() { }
    public void DrawBuffers(int count) { }

    public void Begin(DrawMode mode, uint texture) { }
    public void Color(Raylib_cs.Color color) { }
    public void Vertex(Vector2 position, Vector2 uv) => Vertices++;
    public void Vertex(Vector3 position, Vector2 uv) => Vertices++;
    public void End() { }
    public void DrawRoundedRectangleLines(Rectangle rectangle, float roundness, int segments, float thickness, Raylib_cs.Color color) => RoundedRectangles++;

    public Vector2 MeasureText(Font font, ReadOnlySpan<byte> utf8, float fontSize, float spacing)
    {
        Measures++;
        int glyphs = Glyphs(utf8);
        // Spacing falls between characters only: two characters at size 20 with spacing 1 measure
        // 2 * 20 * 0.55 + 1 = 23 wide. The Max keeps an empty text at width 0 instead of minus one
        // spacing.
        return new Vector2(glyphs * fontSize * 0.55f + Math.Max(0, glyphs - 1) * spacing, fontSize);
    }

    public void DrawText(Font font, ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, float spacing, Raylib_cs.Color color)
    {
        TextDraws++;
        // Raylib reads text as a C string, so a span whose last byte is not zero, or an empty one,
        // counts as unterminated.
        if (utf8.IsEmpty || utf8[^1] != 0) UnterminatedTexts++;
        // Building the string allocates, hence only on request; the closing zero is cut off first.
        if (KeepTexts) Texts.Add(Encoding.UTF8.GetString(utf8.Length > 0 && utf8[^1] == 0 ? utf8[..^1] : utf8));
    }

    // Characters up to the closing zero (UTF-8 continuation bytes are not characters of their own).
    private static int Glyphs(ReadOnlySpan<byte> utf8)
    {
        int n = 0;
        foreach (byte b in utf8)
        {
            if (b == 0) break;
            // Continuation bytes have 10 as their top two bits. "é" is C3 A9: C3 counts and A9
            // does not, giving one character.
            if ((b & 0xC0) != 0x80) n++;
        }
        return n;
    }

    private void* Alloc(int bytes)
    {
        var p = NativeMemory.AllocZeroed((nuint)bytes);
        native.Add((IntPtr)p);
        return p;
    }

    public void Dispose()
    {
        // Shader and material structs handed out earlier point at freed memory from here on.
        // Clearing the list keeps a second Dispose from freeing the blocks twice.
        foreach (var p in native) NativeMemory.Free((void*)p);
        native.Clear();
    }
}
