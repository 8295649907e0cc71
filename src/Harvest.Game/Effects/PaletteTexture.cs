using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// The 1024 x 1024 palette that flat-coloured models are drawn with through <see cref="MeshUVOverride"/>: the texel
/// at column x and row y from the top holds red level y / 4 (of 256), green level (y mod 4) x 16 + x / 64 and blue
/// level x mod 64 (both of 64).
/// </summary>
public static class PaletteTexture
{
    public const int Size = 1024;

    /// <summary>The palette as a picture painted when first drawn, so a run without a window never pays for it.</summary>
    public static Picture Create() => Picture.Painted(Size, Size, "Palette", Paint);

    /// <summary>The colour of one texel, column <paramref name="x"/>, row <paramref name="yFromTop"/> from the top.</summary>
    public static Color TexelColor(int x, int yFromTop)
    {
        int red = yFromTop / 4;
        int green = yFromTop % 4 * 16 + x / 64;
        int blue = x % 64;
        // The middle of each level's span, so quantising the colour again gives back the same texel.
        return Color.FromBytes((byte)red, (byte)Spread(green), (byte)Spread(blue));
    }

    private static int Spread(int level64) => level64 * 4 + 2;

    private static void Paint(byte[] rgba)
    {
        for (int row = 0; row < Size; row++)
        {
            // Pictures store their bottom row first.
            int yFromTop = Size - 1 - row;
            // The bytes of TexelColor, written as bytes: a million texels through floats cost the window's first frame.
            byte red = (byte)(yFromTop / 4);
            int greenBase = yFromTop % 4 * 16;
            for (int x = 0; x < Size; x++)
            {
                int o = (row * Size + x) * 4;
                rgba[o] = red;
                rgba[o + 1] = (byte)Spread(greenBase + x / 64);
                rgba[o + 2] = (byte)Spread(x % 64);
                rgba[o + 3] = 255;
            }
        }
    }
}
