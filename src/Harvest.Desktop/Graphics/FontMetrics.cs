using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Glyph advances of the UI fonts read straight from their TrueType files (no window or GPU needed), measuring
/// text exactly as raylib does for the fonts <see cref="FontLibrary"/> loads: tests use it to check that labels fit.
/// </summary>
internal sealed unsafe class FontMetrics
{
    private readonly Dictionary<int, float> regular = new(), bold = new();
    private readonly float regularFallback, boldFallback;

    private FontMetrics(string regularPath, string boldPath)
    {
        regularFallback = Load(regularPath, regular);
        boldFallback = Load(boldPath, bold);
    }

    /// <summary>The metrics of the fonts the game would load, or null when none is installed.</summary>
    public static FontMetrics? Load()
    {
        var (regularPath, boldPath) = FontLibrary.FontFiles();
        if (regularPath is null) return null;
        return new FontMetrics(regularPath, boldPath ?? regularPath);
    }

    // Advances at the bake size, by codepoint; returns the advance of '?' for glyphs the font lacks.
    private static float Load(string path, Dictionary<int, float> advances)
    {
        var data = File.ReadAllBytes(path);
        var codepoints = FontLibrary.Codepoints();
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, FontLibrary.BakeSize, points, codepoints.Length, FontType.Default);
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return advances.GetValueOrDefault('?', FontLibrary.BakeSize * 0.6f);
    }

    /// <summary>Width of one line of text in pixels, as raylib's MeasureTextEx gives it with the renderer's spacing.</summary>
    public float Width(ReadOnlySpan<char> text, float fontSize, bool isBold)
    {
        var table = isBold ? bold : regular;
        float fallback = isBold ? boldFallback : regularFallback;
        float sum = 0f;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            sum += table.TryGetValue(rune.Value, out float a) ? a : fallback;
            count++;
        }
        if (count == 0) return 0f;
        float spacing = UiRenderer.Spacing(fontSize);
        return sum * fontSize / FontLibrary.BakeSize + (count - 1) * spacing;
    }
}
