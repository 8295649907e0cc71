/*
 * Checks how GameView ties window pixels to game pixels. Fit takes the window size and decides the
 * view's width and height, and WindowToGame and SafeArea then answer for the size fitted last.
 * Window y runs down from the top while game y runs up from the bottom, so the height takes part
 * in each mapping and must be refreshed when the window changes.
 */
using System.Numerics;
using Harvest.Desktop.Graphics;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Desktop;

public class GameViewTests
{
    /// <summary>
    /// Leaving out the insets gives zero on all four sides, so the safe area only matters to the
    /// test that passes them.
    /// </summary>
    private static GameView Fitted(int width, int height, SafeAreaInsets insets = default)
    {
        var view = new GameView(insets);
        view.Fit(width, height);
        return view;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(400, 900)]
    [InlineData(90, 160)]
    public void Fit_MakesTheWholeWindowTheGameScreen(int width, int height)
    {
        var view = Fitted(width, height);
        Assert.Equal((width, height), (view.Width, view.Height));
    }

    [Theory]
    // The window's corners are the game's corners, with y turned up; the centre stays the centre.
    [InlineData(540, 960, 0, 0, 0, 960)]
    [InlineData(540, 960, 540, 0, 540, 960)]
    [InlineData(540, 960, 0, 960, 0, 0)]
    [InlineData(540, 960, 540, 960, 540, 0)]
    [InlineData(540, 960, 270, 480, 270, 480)]
    [InlineData(540, 960, 539, 959, 539, 1)]
    [InlineData(960, 540, 0, 0, 0, 540)]
    [InlineData(960, 540, 960, 0, 960, 540)]
    [InlineData(960, 540, 0, 540, 0, 0)]
    [InlineData(960, 540, 960, 540, 960, 0)]
    [InlineData(960, 540, 480, 270, 480, 270)]
    [InlineData(1920, 1080, 0, 0, 0, 1080)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 0)]
    [InlineData(1920, 1080, 1919, 1079, 1919, 1)]
    [InlineData(1920, 1080, 960, 540, 960, 540)]
    [InlineData(400, 900, 400, 0, 400, 900)]
    [InlineData(400, 900, 0, 900, 0, 0)]
    // A pointer beyond the window (dragged out while held) keeps mapping along the same lines.
    [InlineData(540, 960, -10, 1000, -10, -40)]
    [InlineData(960, 540, 965, -5, 965, 545)]
    public void WindowToGame_MapsWindowPixelsToGamePixels(int windowWidth, int windowHeight, float x, float y, float gameX, float gameY)
    {
        // x is kept and y becomes height - y, without clamping: in a 960-pixel-high window y =
        // 1000 gives -40.
        var game = Fitted(windowWidth, windowHeight).WindowToGame(new Vector2(x, y));
        Assert.Equal(new Vector2(gameX, gameY), game);
    }

    [Fact]
    public void Refit_ReportsAChange_AndMapsWithTheNewHeight()
    {
        var view = Fitted(540, 960);
        // Fit returns true only when the size differs from the last one, which lets a caller skip
        // work on an unchanged window.
        Assert.False(view.Fit(540, 960));
        Assert.True(view.Fit(960, 540));
        Assert.Equal(new Vector2(0, 540), view.WindowToGame(Vector2.Zero));
    }

    [Fact]
    public void AWindowWithNoArea_StillGetsAOnePixelView()
    {
        // A minimised window can report 0x0.
        var view = Fitted(0, 0);
        Assert.Equal((1, 1), (view.Width, view.Height));
        // The size is compared after being raised to 1x1, or in some equal way, since a second 0x0
        // counts as no change.
        Assert.False(view.Fit(0, 0));
        Assert.True(view.Fit(540, 960));
    }

    [Fact]
    public void SafeArea_FollowsTheWindow_InGamePixels()
    {
        // Insets are top, right, bottom, left in window pixels; the safe area is bottom-left origin.
        var view = Fitted(540, 960, new SafeAreaInsets(10, 20, 30, 40));
        // Left 40 and bottom 30 set the corner; the size is 540 - 40 - 20 = 480 by 960 - 10 - 30 =
        // 920.
        Assert.Equal(new Rect(40, 30, 480, 920), view.SafeArea);
        view.Fit(960, 540);
        Assert.Equal(new Rect(40, 30, 900, 500), view.SafeArea);
    }
}
