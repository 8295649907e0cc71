using System.Globalization;
using Harvest.Platform.Ui;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Pixels kept clear at each edge of the window, as a phone's notch and system bars would keep them; the desktop
/// has none, so these only come from the command line, to see the layout as a phone shows it.
/// </summary>
public readonly record struct SafeAreaInsets(int Top, int Right, int Bottom, int Left)
{
    public bool IsEmpty => Top == 0 && Right == 0 && Bottom == 0 && Left == 0;

    /// <summary>The safe area of a screen of the given size (bottom-left origin); never smaller than one pixel.</summary>
    public Rect Apply(int width, int height)
    {
        float left = Math.Min(Left, width - 1), right = Math.Min(Right, width - 1 - left);
        float bottom = Math.Min(Bottom, height - 1), top = Math.Min(Top, height - 1 - bottom);
        return new Rect(left, bottom, width - left - right, height - bottom - top);
    }

    /// <summary>Reads "TOP,RIGHT,BOTTOM,LEFT" in pixels (as CSS orders them), or one number for all four.</summary>
    public static bool TryParse(string? text, out SafeAreaInsets insets)
    {
        insets = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > 10000) return false;
        }
        switch (values.Length)
        {
            case 1: insets = new SafeAreaInsets(values[0], values[0], values[0], values[0]); return true;
            case 4: insets = new SafeAreaInsets(values[0], values[1], values[2], values[3]); return true;
            default: return false;
        }
    }
}
