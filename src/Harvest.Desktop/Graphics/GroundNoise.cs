using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// A tiling value-noise texture for the ground: red holds broad patches (8 cells across), green fine tufts
/// (32 cells). Made once at start-up, with its mipmaps; sampling it costs the ground one fetch a pixel instead
/// of hashing noise.
/// </summary>
internal static unsafe class GroundNoise
{
    private const int Size = 128;

    /// <summary>Mipmap levels, 128 × 128 down to 1 × 1.</summary>
    public const int Levels = 8;

    public static Texture2D Load()
    {
        var pixels = Pixels();
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>
    /// The noise and its smaller levels down to 1 × 1, RGBA, one after the other. The levels are averaged here
    /// rather than by the GL: software GL builds its mipmap-making shader for that first, which costs the
    /// window's first frame a tenth of a second.
    /// </summary>
    public static byte[] Pixels()
    {
        var random = new Random(7);
        var coarse = Lattice(random, 8);
        var fine = Lattice(random, 32);
        int total = 0;
        for (int level = 0, size = Size; level < Levels; level++, size /= 2) total += size * size * 4;
        var pixels = new byte[total];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                pixels[i] = (byte)(Sample(coarse, 8, x, y) * 255f);
                pixels[i + 1] = (byte)(Sample(fine, 32, x, y) * 255f);
                pixels[i + 2] = 128;
                pixels[i + 3] = 255;
            }
        }
        int from = 0;
        for (int size = Size; size > 1; size /= 2)
        {
            int to = from + size * size * 4;
            Halve(pixels.AsSpan(from, size * size * 4), size, pixels.AsSpan(to, size * size));
            from = to;
        }
        return pixels;
    }

    // Each texel of the next level is the mean of the 2 × 2 block above it.
    private static void Halve(ReadOnlySpan<byte> source, int size, Span<byte> target)
    {
        int half = size / 2;
        for (int y = 0; y < half; y++)
        {
            for (int x = 0; x < half; x++)
            {
                int a = ((2 * y) * size + 2 * x) * 4, c = a + size * 4;
                int o = (y * half + x) * 4;
                for (int k = 0; k < 4; k++) target[o + k] = Mean(source[a + k], source[a + 4 + k], source[c + k], source[c + 4 + k]);
            }
        }
    }

    private static float[] Lattice(Random random, int cells)
    {
        var values = new float[cells * cells];
        for (int i = 0; i < values.Length; i++) values[i] = random.NextSingle();
        return values;
    }

    // Smoothly interpolated lattice values, wrapping at the edges so the texture tiles.
    private static float Sample(float[] lattice, int cells, int x, int y)
    {
        float fx = x * cells / (float)Size, fy = y * cells / (float)Size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
        float a = lattice[y0 * cells + x0], b = lattice[y0 * cells + x1];
        float c = lattice[y1 * cells + x0], d = lattice[y1 * cells + x1];
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    // The pair along each row first, then the two rows, each halving rounded up: what software GL's bilinear
    // sample at the block's centre gives, so the levels come out as the GL's own mipmaps did, to the bit.
    internal static byte Mean(int topLeft, int topRight, int bottomLeft, int bottomRight) =>
        (byte)((((topLeft + topRight + 1) >> 1) + ((bottomLeft + bottomRight + 1) >> 1) + 1) >> 1);

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
