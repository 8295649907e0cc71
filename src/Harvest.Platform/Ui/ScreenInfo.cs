namespace Harvest.Platform.Ui;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// The game's screen in pixels (origin bottom-left, y up). The host sets it from its window; until then it is a
/// 1080 × 1920 portrait phone. Every change relayouts the canvases at once.
/// </summary>
public sealed class ScreenInfo
{
    private readonly Action changed;
    private Rect? safeArea;

    internal ScreenInfo(Action changed) { this.changed = changed; }

    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;

    /// <summary>Dots per inch of the display; informational.</summary>
    public float Dpi { get; set; } = 160f;

    /// <summary>Portrait while the screen is at least as tall as it is wide.</summary>
    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>The part of the screen free of notches and system bars; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set
        {
            if (safeArea == value) return;
            safeArea = value;
            Version++;
            changed();
        }
    }

    /// <summary>Grows with every change of size or safe area.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the screen size in pixels (at least 1 × 1).</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
        changed();
    }

    /// <summary>Forgets a set safe area, so it follows the whole screen again.</summary>
    public void ResetSafeArea()
    {
        if (safeArea is null) return;
        safeArea = null;
        Version++;
        changed();
    }
}
