using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Render;

/// <summary>The 9:16 game area inside the window, and the render target used when it does not fill the window.</summary>
internal sealed class GameView
{
    private int windowWidth, windowHeight;
    private RenderTexture2D target;
    private bool hasTarget;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int OffsetX { get; private set; }
    public int OffsetY { get; private set; }
    public bool Letterboxed => Width != windowWidth || Height != windowHeight;
    public RenderTexture2D Target => target;

    /// <summary>Fits the game area to the window; true when its size changed.</summary>
    public bool Fit(int w, int h)
    {
        // A minimised window can report 0x0; the view keeps at least one pixel for its render target.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == windowWidth && h == windowHeight) return false;
        windowWidth = w;
        windowHeight = h;
        int gw = windowWidth, gh = windowHeight;
        // A window within a pixel of 9:16 is drawn as it is; otherwise bars fill the rest.
        if (MathF.Abs(gw * 16f - gh * 9f) > 16f)
        {
            if (gw > gh * DesktopHost.Aspect) gw = Math.Max(1, (int)MathF.Round(gh * DesktopHost.Aspect));
            else gh = Math.Max(1, (int)MathF.Round(gw / DesktopHost.Aspect));
        }
        bool changed = gw != Width || gh != Height;
        Width = gw;
        Height = gh;
        OffsetX = (windowWidth - gw) / 2;
        OffsetY = (windowHeight - gh) / 2;
        return changed;
    }

    public void EnsureTarget()
    {
        if (hasTarget && target.Texture.Width == Width && target.Texture.Height == Height) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    public void DrawTarget()
    {
        // Render textures are stored bottom row first: a negative source height draws them upright.
        var source = new Rectangle(0, 0, Width, -Height);
        var dest = new Rectangle(OffsetX, OffsetY, Width, Height);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Window pixels (top-left, y down) to game pixels (bottom-left, y up).</summary>
    public Vector2 WindowToGame(Vector2 window) =>
        RaylibFrame.FlipY(new Vector2(window.X - OffsetX, window.Y - OffsetY), Height);
}
