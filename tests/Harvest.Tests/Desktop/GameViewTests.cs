using System.Numerics;
using Harvest.Desktop.Render;

namespace Harvest.Tests.Desktop;

public class GameViewTests
{
    private static GameView Fitted(int width, int height)
    {
        var view = new GameView();
        view.Fit(width, height);
        return view;
    }

    [Theory]
    // A 9:16 window is the game area itself.
    [InlineData(540, 960, 540, 960, 0, 0)]
    // Within a pixel of 9:16 it is drawn as it is, not with a one-pixel bar.
    [InlineData(541, 960, 541, 960, 0, 0)]
    // Wider windows get bars at the sides, taller ones above and below; the area stays centred.
    [InlineData(960, 540, 304, 540, 328, 0)]
    [InlineData(1920, 1080, 608, 1080, 656, 0)]
    [InlineData(540, 1200, 540, 960, 0, 120)]
    public void Fit_CentresTheLargest9By16Area(int windowWidth, int windowHeight, int width, int height, int offsetX, int offsetY)
    {
        var view = Fitted(windowWidth, windowHeight);
        Assert.Equal((width, height), (view.Width, view.Height));
        Assert.Equal((offsetX, offsetY), (view.OffsetX, view.OffsetY));
        Assert.Equal(windowWidth != width || windowHeight != height, view.Letterboxed);
    }

    [Fact]
    public void AWindowWithNoArea_StillGetsAOnePixelView()
    {
        // A minimised window reports 0x0; the render target needs a size of at least one pixel.
        var view = Fitted(0, 0);
        Assert.Equal((1, 1), (view.Width, view.Height));
        Assert.False(view.Fit(0, 0));
        Assert.True(view.Fit(540, 960));
        Assert.Equal((540, 960), (view.Width, view.Height));
    }

    [Theory]
    // 540x960: the window's corners are the game's corners, with y turned up.
    [InlineData(540, 960, 0, 0, 0, 960)]
    [InlineData(540, 960, 540, 0, 540, 960)]
    [InlineData(540, 960, 0, 960, 0, 0)]
    [InlineData(540, 960, 540, 960, 540, 0)]
    [InlineData(540, 960, 270, 480, 270, 480)]
    [InlineData(540, 960, 539, 959, 539, 1)]
    // 960x540: the area's corners sit 328 px in from the sides; the window's own corners fall outside it.
    [InlineData(960, 540, 328, 0, 0, 540)]
    [InlineData(960, 540, 632, 540, 304, 0)]
    [InlineData(960, 540, 0, 0, -328, 540)]
    [InlineData(960, 540, 960, 540, 632, 0)]
    [InlineData(960, 540, 480, 270, 152, 270)]
    // 1920x1080.
    [InlineData(1920, 1080, 656, 0, 0, 1080)]
    [InlineData(1920, 1080, 1264, 1080, 608, 0)]
    [InlineData(1920, 1080, 960, 540, 304, 540)]
    [InlineData(1920, 1080, 1919, 1079, 1263, 1)]
    // 540x1200: bars of 120 px above and below; a press in them lands above or below the game's screen.
    [InlineData(540, 1200, 0, 120, 0, 960)]
    [InlineData(540, 1200, 540, 1080, 540, 0)]
    [InlineData(540, 1200, 0, 0, 0, 1080)]
    [InlineData(540, 1200, 540, 1200, 540, -120)]
    // A pointer beyond the window (dragged out while held) keeps mapping along the same lines.
    [InlineData(540, 960, -10, 1000, -10, -40)]
    public void WindowToGame_MapsWindowPixelsToGamePixels(int windowWidth, int windowHeight, float x, float y, float gameX, float gameY)
    {
        var game = Fitted(windowWidth, windowHeight).WindowToGame(new Vector2(x, y));
        Assert.Equal(new Vector2(gameX, gameY), game);
    }

    [Fact]
    public void Refit_ReportsAChangeOfTheArea_AndAlwaysMapsWithTheNewOffset()
    {
        var view = Fitted(1000, 960);
        Assert.False(view.Fit(1000, 960));

        // A wider window with the same height keeps the area's size but moves it.
        Assert.False(view.Fit(1080, 960));
        Assert.Equal(new Vector2(0, 960), view.WindowToGame(new Vector2(270, 0)));

        Assert.True(view.Fit(960, 540));
        Assert.Equal((304, 540), (view.Width, view.Height));
        Assert.Equal(new Vector2(0, 540), view.WindowToGame(new Vector2(328, 0)));
    }
}
