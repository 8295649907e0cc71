using Harvest.Content;
using Harvest.Desktop;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Demo;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Desktop;

public class HostCommandLineTests
{
    [Fact]
    public void TryParse_ReadsEveryFlag()
    {
        Assert.True(HostCommandLine.TryParse(
            new[] { "--frames", "12", "--screenshot", "out/shot.png", "--seed", "42", "--data-dir", "/tmp/h", "--mute", "--window", "360x640" },
            out var o, out var error), error);
        Assert.Equal(12, o.Frames);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/h", o.DataDir);
        Assert.True(o.Mute);
        Assert.False(o.Headless);
        Assert.Equal((360, 640), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Run_LetsABadContentFileThrough_SoStartUpStopsWithOnePlainMessage()
    {
        // The parser's own handler would print a stack trace and swallow the exception.
        var e = Assert.Throws<ContentException>(() => HostCommandLine.Run(new[] { "--headless" },
            _ => throw new ContentException("content/themes/meadow.json", "crops[0]", "no crop template is called 'x'")));
        Assert.Contains("content/themes/meadow.json", e.Message);
        Assert.Contains("crops[0]", e.Message);
    }

    [Fact]
    public void TryParse_GivesDefaults_ForAnEmptyCommandLine()
    {
        Assert.True(HostCommandLine.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal(1, o.Seed);
        Assert.Null(o.Frames);
        Assert.Null(o.FrameLimit);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void FrameLimit_DefaultsForAScreenshot()
    {
        Assert.True(HostCommandLine.TryParse(new[] { "--screenshot", "a.png" }, out var o, out _));
        Assert.Equal(HostOptions.DefaultScreenshotFrames, o.FrameLimit);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed")]
    [InlineData("--window", "wide")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("stray")]
    public void TryParse_Refuses_ABadCommandLine(params string[] args)
    {
        Assert.False(HostCommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Run_ReturnsNonZero_AndDoesNotRunTheGame_ForABadFlag()
    {
        bool ran = false;
        var saved = Console.Out;
        var savedError = Console.Error;
        try
        {
            Console.SetOut(new StringWriter());
            Console.SetError(new StringWriter());
            int status = HostCommandLine.Run(new[] { "--bogus" }, _ => { ran = true; return 0; });
            Assert.NotEqual(0, status);
        }
        finally
        {
            Console.SetOut(saved);
            Console.SetError(savedError);
        }
        Assert.False(ran);
    }

    [Fact]
    public void HeadlessRun_BuildsAndStepsTheDemoScene_WithoutAWindow()
    {
        var saved = Console.Out;
        try
        {
            Console.SetOut(new StringWriter());
            var scene = new RecordingScene();
            Assert.Equal(0, HeadlessRunner.Run(new HostOptions { Headless = true, Frames = 5 }, scene));
            Assert.Equal(5, scene.Engine!.Clock.FrameCount);
            Assert.NotNull(Camera.MainOf(scene.Engine));
            Assert.True(RenderScene.Of(scene.Engine).Renderers.Count > 100);
            Assert.True(RenderScene.Of(scene.Engine).Emitters[0].ParticleCount > 0);
            Assert.Contains(scene.Engine.Ui.ImmediateLabels, l => l.Text.StartsWith("frame", StringComparison.Ordinal));
        }
        finally
        {
            Console.SetOut(saved);
        }
    }

    private sealed class RecordingScene : IGameScene
    {
        public Harvest.Platform.Hosting.Engine? Engine;

        public void Build(Harvest.Platform.Hosting.Engine engine, HostOptions options)
        {
            Engine = engine;
            new DemoScene().Build(engine, options);
        }
    }
}
