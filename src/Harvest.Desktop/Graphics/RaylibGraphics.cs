/*
 * Forwards the renderers' graphics calls to raylib and rlgl, adding pinning for spans and a few
 * fixed choices such as bilinear filtering. The object holds no state of its own: matrices, depth,
 * culling and the vertex batch live in rlgl, so a change made through one caller stays in force
 * for the next. Immediate-mode drawing runs Begin, then Color and Vertex calls, then End. The
 * calls need raylib's window and its GL context to exist.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Harvest.Desktop.Graphics;

/// <summary>The renderers' calls handed to raylib and rlgl as they stand.</summary>
internal sealed unsafe class RaylibGraphics : IGraphicsDevice
{
    public static readonly RaylibGraphics Instance = new();

    private RaylibGraphics() { }

    /// <summary>
    /// A null vertex source makes raylib use its default vertex shader.
    /// </summary>
    public Shader LoadShader(string? vertex, string fragment) => Raylib.LoadShaderFromMemory(vertex, fragment);
    public int ShaderLocation(Shader shader, string name) => Raylib.GetShaderLocation(shader, name);
    public int ShaderAttributeLocation(Shader shader, string name) => Raylib.GetShaderLocationAttrib(shader, name);
    public void SetShaderValue(Shader shader, int location, float value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
    public void SetShaderValue(Shader shader, int location, Vector2 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2);
    public void SetShaderValue(Shader shader, int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    public void UnloadShader(Shader shader) => Raylib.UnloadShader(shader);
    public Material LoadMaterialDefault() => Raylib.LoadMaterialDefault();

    public Texture2D LoadTexture(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            // The image only borrows the caller's pinned bytes for the upload, so it must not be
            // unloaded. raylib reads width * height * 4 bytes without seeing the span's length: 64
            // x 64 needs 16384.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        // Replaces the whole texture, so the span must cover its full size in its own pixel
        // format; the length is not checked here.
        fixed (byte* data = rgba) Raylib.UpdateTexture(texture, data);
    }

    public void UnloadTexture(Texture2D texture) => Raylib.UnloadTexture(texture);
    public Texture2D LoadGroundNoise() => GroundNoise.Load();

    /// <summary>
    /// Passed by ref because raylib stores the new GPU buffer ids in the struct. False asks for
    /// static buffers, which UpdateMeshBuffer can still rewrite.
    /// </summary>
    public void UploadMesh(ref RlMesh mesh) => Raylib.UploadMesh(ref mesh, false);
    public void UpdateMeshBuffer(RlMesh mesh, int buffer, void* data, int bytes) => Raylib.UpdateMeshBuffer(mesh, buffer, data, bytes, 0);
    public void UnloadMesh(RlMesh mesh) => Raylib.UnloadMesh(mesh);
    public void DrawMesh(RlMesh mesh, Material material, Matrix4x4 transform) => Raylib.DrawMesh(mesh, material, transform);
    /// <summary>
    /// Only the first count matrices are drawn, so the array may be longer than the number of
    /// instances.
    /// </summary>
    public void DrawMeshInstanced(RlMesh mesh, Material material, Matrix4x4[] transforms, int count) => Raylib.DrawMeshInstanced(mesh, material, transforms, count);

    /// <summary>
    /// Draws the queued immediate-mode vertices now. Batched vertices are drawn with the state in
    /// force at the flush, so flush before changing depth, culling or matrices that they rely on.
    /// </summary>
    public void FlushBatch() => Rlgl.DrawRenderBatchActive();

    public Matrix4x4 Projection
    {
        get => Rlgl.GetMatrixProjection();
        set => Rlgl.SetMatrixProjection(value);
    }

    public Matrix4x4 ModelView
    {
        get => Rlgl.GetMatrixModelview();
        set => Rlgl.SetMatrixModelView(value);
    }

    public void DepthTest(bool on)
    {
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
    }

    public void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public void BackfaceCulling(bool on)
    {
        // Switches culling on or off without choosing the face; that stays as BeginWorldCulling or
        // EndWorldCulling last set it.
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    public void BeginWorldCulling() => RaylibFrame.BeginWorldCulling();
    /// <summary>
    /// Selects back faces again but leaves culling itself enabled.
    /// </summary>
    public void EndWorldCulling() => RaylibFrame.EndWorldCulling();
    public void DrawBuffers(int count) => Rlgl.ActiveDrawBuffers(count);

    public void Begin(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
    }

    public void Color(Raylib_cs.Color color) => Rlgl.Color4ub(color.R, color.G, color.B, color.A);

    public void Vertex(Vector2 position, Vector2 uv)
    {
        // rlgl stores the current texture coordinate and colour with a vertex as it is added, so
        // the coordinate has to be set first.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    public void Vertex(Vector3 position, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawRoundedRectangleLines(Rectangle rectangle, float roundness, int segments, float thickness, Raylib_cs.Color color) =>
        Raylib.DrawRectangleRoundedLinesEx(rectangle, roundness, segments, thickness, color);

    public Vector2 MeasureText(Font font, ReadOnlySpan<byte> utf8, float fontSize, float spacing)
    {
        // Only the pointer is passed on, so raylib reads up to the zero byte; a span without one
        // would be read past its end. DrawText has the same requirement.
        fixed (byte* text = utf8) return Raylib.MeasureTextEx(font, (sbyte*)text, fontSize, spacing);
    }

    public void DrawText(Font font, ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, float spacing, Raylib_cs.Color color)
    {
        fixed (byte* text = utf8) Raylib.DrawTextEx(font, (sbyte*)text, topLeft, fontSize, spacing, color);
    }
}
