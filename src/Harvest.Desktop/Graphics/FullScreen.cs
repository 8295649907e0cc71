using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>One textured quad over the whole current target: what every full-screen pass draws.</summary>
internal static class FullScreen
{
    /// <summary>
    /// Draws a render target's texture (stored bottom row first) upright over a target of the given size,
    /// offset by (x, y) pixels.
    /// </summary>
    public static void Draw(Texture2D texture, int sourceWidth, int sourceHeight, int width, int height, int x = 0, int y = 0)
    {
        var source = new Rectangle(0, 0, sourceWidth, -sourceHeight);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }
}
