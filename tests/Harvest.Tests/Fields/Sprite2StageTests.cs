using Harvest.Fields;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Fields;

public class Sprite2StageTests
{
    private static bool[][] Map(int w, int h)
    {
        var map = new bool[Math.Max(w, 1)][];
        for (int x = 0; x < map.Length; x++) map[x] = new bool[Math.Max(h, 1)];
        return map;
    }

    /// <summary>A picture whose pixel (x, y) has alpha (x * 16 + y) / 255: every sample says which pixel it read.</summary>
    private static Picture Numbered(int w, int h)
    {
        var p = new Picture(w, h);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                p.SetPixel(x, y, new Color(0, 0, 0, (x * 16 + y) / 255f));
        return p;
    }

    [Theory]
    [InlineData(0f, 16)]
    [InlineData(1.01f, 0)]
    public void MakeStage_TakesEveryCellAtToleranceZero_AndNoneAboveOne(float tolerance, int expected)
    {
        var p = Numbered(4, 4);
        var map = Map(4, 4);
        Sprite2Stage.MakeStage(p, 4, 4, tolerance, ref map, out int count);
        Assert.Equal(expected, count);
        Assert.Equal(expected, map.Sum(c => c.Count(b => b)));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-1, -1)]
    public void MakeStage_ReadsNothing_ForAnEmptyGrid(int w, int h)
    {
        var map = Map(w, h);
        map[0][0] = true;
        Sprite2Stage.MakeStage(Numbered(4, 4), w, h, 0f, ref map, out int count);
        Assert.Equal(0, count);
        Assert.True(map[0][0]); // untouched
    }

    [Fact]
    public void IsColorBlack_LooksOnlyAtAlpha_AndTakesTheThresholdItself()
    {
        Assert.True(Sprite2Stage.IsColorBlack(new Color(1, 1, 1, 1), 0.1f));
        Assert.False(Sprite2Stage.IsColorBlack(new Color(0, 0, 0, 0), 0.1f));
        Assert.True(Sprite2Stage.IsColorBlack(new Color(0, 0, 0, 0.5f), 0.5f));
        Assert.False(Sprite2Stage.IsColorBlack(new Color(0, 0, 0, 0.49f), 0.5f));
    }

    /// <summary>The picture pixel each cell sampled, recovered from the numbered picture by thresholding.</summary>
    private static (int px, int py) Sampled(Picture p, int w, int h, int x, int z)
    {
        // Sweep the tolerance: the cell turns false just above the alpha it read.
        for (int code = 255; code >= 0; code--)
        {
            var map = Map(w, h);
            Sprite2Stage.MakeStage(p, w, h, code / 255f, ref map, out _);
            if (map[x][z]) return (code / 16, code % 16);
        }
        return (-1, -1);
    }

    [Theory]
    [InlineData(4, 4, 8, 8, 3, 5, 1, 2)]  // a small picture is stretched: 2 x 2 cells per pixel
    [InlineData(8, 8, 4, 4, 3, 1, 6, 2)]  // a large one is thinned: cell (x, z) reads pixel (2x, 2z)
    [InlineData(10, 10, 3, 3, 1, 2, 3, 6)] // 10 pixels on 3 columns: 0, 3, 6
    [InlineData(10, 4, 3, 2, 2, 1, 6, 2)]  // the axes stretch independently
    public void MakeStage_SamplesTheLowerLeftPixelOfEachCellsBlock(int pw, int ph, int w, int h, int x, int z, int px, int py)
    {
        var p = Numbered(pw, ph);
        Assert.Equal((px, py), Sampled(p, w, h, x, z));
    }
}
