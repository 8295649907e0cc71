using System.Buffers.Binary;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into one atlas image: the CPU half of loading a font, which
/// needs no window and can run on another thread while the window opens. <see cref="Upload"/> finishes it on the
/// GL thread; a baked font that is never uploaded is freed by <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class BakedFont : IDisposable
{
    /// <summary>Blank pixels around each glyph in the atlas, as raylib leaves around TrueType glyphs.</summary>
    private const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private BakedFont(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        Count = count;
        Size = size;
    }

    public int Count { get; }
    public int Size { get; }

    /// <summary>Rasterises the codepoints of the font file at <paramref name="size"/> pixels; null when the file cannot be read as a font.</summary>
    public static BakedFont? Bake(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The rasteriser trusts the file's table directory; a damaged file would take the process down.
        if (!LooksLikeTrueType(data)) return null;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // Each glyph keeps its own image cut from the atlas, as raylib's font loader leaves it.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new BakedFont(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>
    /// Whether the bytes begin as a TrueType or OpenType font whose table directory lies inside the file: the
    /// checks the rasteriser leaves out.
    /// </summary>
    internal static bool LooksLikeTrueType(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + 16L * tables > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return false;
        }
        return true;
    }

    /// <summary>The font with its atlas on the GPU (call on the GL thread, once). The font then owns the glyphs.</summary>
    public Font Upload()
    {
        if (glyphs is null) throw new InvalidOperationException("This font has already been uploaded.");
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    public void Dispose()
    {
        if (glyphs is null) return;
        Raylib.UnloadFontData(glyphs, Count);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
