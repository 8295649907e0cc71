using System.Diagnostics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>The UI font: DejaVu Sans (from the usual folders, else found through fontconfig), else raylib's built-in font.</summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Glyph height the atlas is baked at; text is scaled from it.</summary>
    public const int BakeSize = 64;

    private readonly bool loaded;

    public FontLibrary(Action<string> log) : this(log, Bake())
    {
    }

    /// <summary>The fonts <paramref name="baked"/> holds, put on the GPU (call on the GL thread).</summary>
    public FontLibrary(Action<string> log, Baked baked)
    {
        if (baked.Regular is { } regular)
        {
            Regular = regular.Upload();
            Bold = baked.Bold is { } bold ? bold.Upload() : Regular;
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
            loaded = Regular.GlyphCount > 0;
        }
        else
        {
            baked.Bold?.Dispose();
        }
        if (!loaded)
        {
            log("No TrueType font found; using the built-in font.");
            Regular = Bold = Raylib.GetFontDefault();
        }
    }

    /// <summary>The regular and bold fonts, rasterised but not yet on the GPU (null where no font file was found).</summary>
    public readonly record struct Baked(BakedFont? Regular, BakedFont? Bold) : IDisposable
    {
        /// <summary>Frees fonts that will not be uploaded (the window never opened).</summary>
        public void Dispose()
        {
            Regular?.Dispose();
            Bold?.Dispose();
        }
    }

    /// <summary>Finds the font files and rasterises them: no window needed, so it may run while the window opens.</summary>
    public static Baked Bake()
    {
        var (path, boldPath) = FontFiles();
        if (path is null) return default;
        var codepoints = Codepoints();
        var regular = BakedFont.Bake(path, BakeSize, codepoints);
        var bold = regular is not null && boldPath is not null ? BakedFont.Bake(boldPath, BakeSize, codepoints) : null;
        return new Baked(regular, bold);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The regular and bold TrueType files the UI is drawn with (null when none is found).</summary>
    public static (string? Regular, string? Bold) FontFiles() =>
        (FindFont("DejaVuSans", "DejaVuSans.ttf"), FindFont("DejaVuSans:bold", "DejaVuSans-Bold.ttf"));

    // Printable ASCII, Latin-1 and a few symbols the HUD uses.
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private static readonly string[] FontFolders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts"];

    // The folders where distributions install DejaVu come first: asking fontconfig starts a process of its own,
    // and where the usual file is there, fontconfig names that same file.
    private static string? FindFont(string pattern, string fileName)
    {
        foreach (var dir in FontFolders)
        {
            var candidate = Path.Combine(dir, fileName);
            if (File.Exists(candidate)) return candidate;
        }
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", $"--format=%{{file}} \"{pattern}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is not null)
            {
                string output = process.StandardOutput.ReadToEnd().Trim();
                process.WaitForExit(2000);
                if (output.Length > 0 && File.Exists(output) && Path.GetFileName(output).StartsWith("DejaVuSans", StringComparison.Ordinal)) return output;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig either: the built-in font.
        }
        return null;
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
