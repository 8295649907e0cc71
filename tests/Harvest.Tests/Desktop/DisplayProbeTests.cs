/*
 * Checks how the desktop host deals with the display it gets, whether none can be reached or it is
 * smaller than the window asked for. DisplayProbe.Probe reads its variables through a lookup
 * passed in by the test, and DesktopHost takes a probe delegate that reports failure, so neither
 * depends on the real environment variables. DisplayProbe.Fit is tested as plain arithmetic.
 */
using Harvest.Desktop;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Desktop;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "needs X11")]
    [InlineData(":987654", null, "cannot be opened")]
    public void NoReachableDisplay_IsFound_BeforeAWindowIsAskedFor(string? display, string? wayland, string problem)
    {
        // The expected problems concern X11 and DISPLAY, so on other systems each case returns
        // here and passes unchecked.
        if (!OperatingSystem.IsLinux()) return;
        var result = DisplayProbe.Probe(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.False(result.Found);
        Assert.Contains(problem, result.Problem);
    }

    [Fact]
    public void AWindowRun_WithNoDisplay_SaysSoInOneLine_AndExits1_BeforeAnythingStarts()
    {
        using var dir = new TempDirectory();
        using var scene = new GameScene();
        var console = new StringWriter();
        var host = new DesktopHost(new HostOptions { DataDir = dir.Path }, scene, console,
            () => new DisplayProbe.Result(false, 0, 0, "DISPLAY is not set"));
        Assert.Equal(1, host.Run());
        Assert.Equal(["Harvest found no display to open its window on (DISPLAY is not set); --headless runs without one."],
            console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // No game and an untouched data directory show that the run ended before the scene was
        // built.
        Assert.Null(scene.Game);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// One factor scales both sides and fractions are cut: 1080x1920 on 1920x1080 scales by 0.5625,
    /// and 1080 * 0.5625 = 607.5 becomes 607.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]       // fits
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]   // exactly the display
    [InlineData(16384, 16384, 1920, 1080, 1080, 1080)] // shrunk to the smaller side, square kept
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]    // a portrait window on a landscape display keeps its shape
    [InlineData(3000, 500, 1920, 1080, 1920, 320)]
    [InlineData(5000, 5000, 0, 0, 5000, 5000)]         // display size unknown: as asked
    public void Fit_ShrinksAWindowLargerThanTheDisplay_KeepingItsShape(int w, int h, int dw, int dh, int fw, int fh) =>
        Assert.Equal((fw, fh), DisplayProbe.Fit(w, h, dw, dh));
}
