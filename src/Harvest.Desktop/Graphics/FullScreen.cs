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

    /// <summary>
    /// From here to <see cref="EndOpaque"/>, draws replace what the target holds instead of blending over it: for
    /// images that are opaque everywhere, so software GL need not read every target pixel back. Begin before the
    /// pass's shader and its extra textures are set: rlgl forgets a batch's extra textures once it draws the batch.
    /// </summary>
    public static void BeginOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    /// <summary>Draws what is batched while blending is still off, then turns blending back on.</summary>
    public static void EndOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
