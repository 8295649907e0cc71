/*
 * Compares the palette texture's bytes with `TexelColor`, counting mismatches so that one
 * assertion covers the whole image.
 */
using Harvest.Effects;

namespace Harvest.Tests.Effects;

public class PaletteTextureTests
{
    [Fact]
    public void PaintedPalette_HoldsEachTexelsColour_BottomRowFirst()
    {
        var data = PaletteTexture.Create().Rgba;
        int wrong = 0;
        for (int row = 0; row < PaletteTexture.Size; row++)
        {
            for (int x = 0; x < PaletteTexture.Size; x++)
            {
                // `TexelColor` is asked for rows in reverse: data row 0 must hold its row Size -
                // 1.
                var c = PaletteTexture.TexelColor(x, PaletteTexture.Size - 1 - row);
                int o = (row * PaletteTexture.Size + x) * 4;
                if (data[o] != (byte)MathF.Round(c.r * 255f) || data[o + 1] != (byte)MathF.Round(c.g * 255f)
                    || data[o + 2] != (byte)MathF.Round(c.b * 255f) || data[o + 3] != 255) wrong++;
            }
        }
        Assert.Equal(0, wrong);
    }
}
