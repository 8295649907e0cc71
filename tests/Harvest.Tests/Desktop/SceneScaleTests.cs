using Harvest.Desktop.Graphics;

namespace Harvest.Tests.Desktop;

public class SceneScaleTests
{
    [Theory]
    // Whole-number scales: each scene pixel becomes a square block of window pixels.
    [InlineData(1080, 1920, 540, 960, true)]
    [InlineData(1920, 1080, 960, 540, true)]
    [InlineData(1620, 2880, 540, 960, true)]
    [InlineData(540, 960, 540, 960, true)]
    // Anything else is stretched smoothly: a fraction, or a different whole number per axis.
    [InlineData(1000, 1778, 540, 960, false)]
    [InlineData(1080, 1921, 540, 960, false)]
    [InlineData(1080, 960, 540, 960, false)]
    [InlineData(1620, 1920, 540, 960, false)]
    public void IsWholeMultiple_OnlyForOneWholeFactorOnBothAxes(int width, int height, int sceneWidth, int sceneHeight, bool expected) =>
        Assert.Equal(expected, RenderPipeline.IsWholeMultiple(width, height, sceneWidth, sceneHeight));
}
