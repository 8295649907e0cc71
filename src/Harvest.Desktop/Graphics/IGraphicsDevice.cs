using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The raylib calls the scene and UI renderers make, frame after frame: resources, rlgl's immediate mode and
/// state, mesh and text draws. The window uses <see cref="RaylibGraphics"/>; anything else can stand in for the
/// GPU (a recorder needs no display).
/// </summary>
internal unsafe interface IGraphicsDevice
{
    // ---- Shaders and materials ----------------------------------------------------------------
    Shader LoadShader(string? vertex, string fragment);
    int ShaderLocation(Shader shader, string name);
    int ShaderAttributeLocation(Shader shader, string name);
    void SetShaderValue(Shader shader, int location, float value);
    void SetShaderValue(Shader shader, int location, Vector2 value);
    void SetShaderValue(Shader shader, int location, Vector3 value);
    void UnloadShader(Shader shader);
    Material LoadMaterialDefault();

    // ---- Textures -----------------------------------------------------------------------------
    /// <summary>An RGBA8 picture on the GPU, filtered bilinearly.</summary>
    Texture2D LoadTexture(ReadOnlySpan<byte> rgba, int width, int height);
    void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba);
    void UnloadTexture(Texture2D texture);
    /// <summary>The ground's tiling tone noise.</summary>
    Texture2D LoadGroundNoise();

    // ---- Meshes -------------------------------------------------------------------------------
    /// <summary>Uploads a mesh whose CPU arrays were taken from <see cref="Raylib.MemAlloc"/>.</summary>
    void UploadMesh(ref RlMesh mesh);
    /// <summary>Rewrites one of an uploaded mesh's buffers (raylib's buffer index) from the start.</summary>
    void UpdateMeshBuffer(RlMesh mesh, int buffer, void* data, int bytes);
    void UnloadMesh(RlMesh mesh);
    void DrawMesh(RlMesh mesh, Material material, Matrix4x4 transform);
    void DrawMeshInstanced(RlMesh mesh, Material material, Matrix4x4[] transforms, int count);

    // ---- State --------------------------------------------------------------------------------
    void FlushBatch();
    Matrix4x4 Projection { get; set; }
    Matrix4x4 ModelView { get; set; }
    void DepthTest(bool on);
    void DepthMask(bool on);
    /// <summary>Back-face culling off, or on with raylib's usual back faces.</summary>
    void BackfaceCulling(bool on);
    /// <summary>Culling for the world, whose front faces wind the other way round.</summary>
    void BeginWorldCulling();
    void EndWorldCulling();
    void DrawBuffers(int count);

    // ---- Immediate mode -----------------------------------------------------------------------
    void Begin(DrawMode mode, uint texture);
    void Color(Raylib_cs.Color color);
    void Vertex(Vector2 position, Vector2 uv);
    void Vertex(Vector3 position, Vector2 uv);
    void End();
    void DrawRoundedRectangleLines(Rectangle rectangle, float roundness, int segments, float thickness, Raylib_cs.Color color);

    // ---- Text ---------------------------------------------------------------------------------
    /// <summary>Size of a line of UTF-8 text ending in a zero byte.</summary>
    Vector2 MeasureText(Font font, ReadOnlySpan<byte> utf8, float fontSize, float spacing);
    /// <summary>Draws a line of UTF-8 text ending in a zero byte, its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(Font font, ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, float spacing, Raylib_cs.Color color);
}
