using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Hears every draw the renderers hand raylib, in order, so that a benchmark can replay the same frame with
/// raylib alone. Nothing listens in play.
/// </summary>
internal interface IDrawListRecorder
{
    void Mesh(Raylib_cs.Mesh mesh, bool instanced, ReadOnlySpan<Matrix4x4> transforms, Raylib_cs.Color color, Texture2D texture, bool unlit, bool receiver, Vector2 fade);
    void Particle(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color);
    void UiBegin(DrawMode mode, uint texture, Raylib_cs.Color tint);
    void UiVertex(Vector2 position, Vector2 uv);
    /// <summary>A line of text: UTF-8 ending in a zero byte, as raylib reads it.</summary>
    void Text(Font font, ReadOnlySpan<byte> utf8, Vector2 topLeft, float size, float spacing, Raylib_cs.Color color);
}
