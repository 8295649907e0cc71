/*
 * Checks the ground texture's mipmap chain, stored as one byte array with the largest level first
 * and four bytes to a texel. The test walks from each level to the next and recomputes every byte
 * with GroundNoise.Mean, whose rounding has its own test.
 */
using Harvest.Desktop.Graphics;

namespace Harvest.Tests.Desktop;

public class GroundNoiseTests
{
    [Fact]
    public void EachMipmapLevel_FollowsTheOneAbove_DownToOneTexel()
    {
        var pixels = GroundNoise.Pixels();

        // The offset and size of the level above; seven halvings take 128 down to 1, so Levels
        // must be 8.
        int from = 0, size = 128;
        for (int level = 1; level < GroundNoise.Levels; level++)
        {
            int to = from + size * size * 4, half = size / 2;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                    for (int k = 0; k < 4; k++)
                    {
                        int Above(int ax, int ay) => pixels[from + (ay * size + ax) * 4 + k];
                        // Pairing order affects the result: 10, 13, 200, 201 give 12 and 201 along
                        // the rows, then 107; pairing down the columns first would give 106.
                        var expected = GroundNoise.Mean(Above(2 * x, 2 * y), Above(2 * x + 1, 2 * y), Above(2 * x, 2 * y + 1), Above(2 * x + 1, 2 * y + 1));
                        Assert.Equal(expected, pixels[to + (y * half + x) * 4 + k]);
                    }
            from = to;
            size = half;
        }
        Assert.Equal(1, size);
        Assert.Equal(from + 4, pixels.Length);
        Assert.Equal(255, pixels[^1]);
    }

    // Halving along the rows, then across, each rounded up: the ground then looks as it did with mipmaps the GL made.
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 1, 0, 0, 1)]
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(1, 2, 3, 4, 3)]
    [InlineData(10, 13, 200, 201, 107)]
    public void Mean_RoundsEachHalvingUp(int topLeft, int topRight, int bottomLeft, int bottomRight, int expected) =>
        Assert.Equal(expected, GroundNoise.Mean(topLeft, topRight, bottomLeft, bottomRight));
}
