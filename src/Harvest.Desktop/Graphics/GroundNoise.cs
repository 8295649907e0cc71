using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// A tiling value-noise texture for the ground: red holds broad patches (8 cells across), green fine tufts
/// (32 cells). Made once at start-up; sampling it costs the ground one fetch a pixel instead of hashing noise.
/// </summary>
internal static unsafe class GroundNoise
{
    private const int Size = 128;

    public static Texture2D Load()
    {
        var random = new Random(7);
        var coarse = Lattice(random, 8);
        var fine = Lattice(random, 32);
        var pixels = new byte[Size * Size * 4];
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
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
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

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
