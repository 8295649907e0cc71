using System.Numerics;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The game's screen is the whole window, whatever its shape: the camera widens or deepens its view and the UI
/// anchors to the edges, so no bars are drawn. This maps window pixels to game pixels and keeps the simulated
/// safe-area insets.
/// </summary>
internal sealed class GameView
{
    private readonly SafeAreaInsets insets;

    public GameView(SafeAreaInsets insets = default) { this.insets = insets; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Follows the window's size; true when it changed.</summary>
    public bool Fit(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == Width && h == Height) return false;
        Width = w;
        Height = h;
        return true;
    }

    /// <summary>The safe area of the current size, in game pixels (bottom-left origin).</summary>
    public Platform.Ui.Rect SafeArea => insets.Apply(Width, Height);

    /// <summary>Window pixels (top-left, y down) to game pixels (bottom-left, y up).</summary>
    public Vector2 WindowToGame(Vector2 window) => RaylibFrame.FlipY(window, Height);
}
