/*
 * Checks the program's command line from text to exit code. TryParse turns arguments into
 * HostOptions or an error, HostCommandLine.Run passes good options to a runner delegate, and
 * Program.Run is the outer entry that reports failures. Tests hand in their own runner and
 * writers, so they can see whether a game would start and what goes to each output. Two tests run
 * a real scene through GameRunner instead, and the last class covers the safe-area insets from
 * parsing to the resulting rectangle.
 */
using Harvest.Content;
using Harvest.Desktop;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Rendering;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Desktop;

public class HostCommandLineTests
{
    [Fact]
    public void TryParse_ReadsEveryFlag()
    {
        // The error is passed as the assertion's message, so a refused command line shows the
        // parser's own reason in the test report.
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
    public void TryParse_ReadsTheSoundFile_AndThePlayCommandsPicture_WithTheGamesFlags()
    {
        Assert.True(HostCommandLine.TryParse(["--headless", "--audio-out", "run.wav"], out var o, out var error), error);
        Assert.Equal("run.wav", o.AudioOut);
        Assert.Null(o.Picture);

        // The same variables are filled anew by this call. The test makes no such picture, as
        // parsing only records the path; a missing file is reported later, by the running game.
        Assert.True(HostCommandLine.TryParse(["play", "my field.png", "--window", "960x540", "--mute"], out o, out error), error);
        Assert.Equal("my field.png", o.Picture);
        Assert.Equal((960, 540), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Mute);

        // play needs its file, and the game's own limits still hold under it: levels start at 1,
        // so 0 is refused.
        Assert.False(HostCommandLine.TryParse(["play"], out _, out _));
        Assert.False(HostCommandLine.TryParse(["play", "a.png", "--level", "0"], out _, out _));
    }

    [Fact]
    public void Run_LetsABadContentFileThrough_SoStartUpStopsWithOnePlainMessage()
    {
        // The parser's own handler would print a stack trace and swallow the exception.
        var e = Assert.Throws<ContentException>(() => HostCommandLine.Run(new[] { "--headless" },
            _ => throw new ContentException("content/themes/meadow.json", "crops[0]", "no crop template is called 'x'"), TextWriter.Null, TextWriter.Null));
        // The message must name both the file and the place inside it, since that is what someone
        // editing the content needs in order to find the mistake.
        Assert.Contains("content/themes/meadow.json", e.Message);
        Assert.Contains("crops[0]", e.Message);
    }

    [Fact]
    public void TryParse_GivesDefaults_ForAnEmptyCommandLine()
    {
        Assert.True(HostCommandLine.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal(1, o.Seed);
        Assert.Null(o.Frames);
        // With neither a frame count nor a screenshot there is no limit at all, which is null and
        // not zero.
        Assert.Null(o.FrameLimit);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void FrameLimit_DefaultsForAScreenshot()
    {
        // No --frames is given, so the limit comes from the screenshot default; without one the
        // run would have no last frame to end on.
        Assert.True(HostCommandLine.TryParse(new[] { "--screenshot", "a.png" }, out var o, out _));
        Assert.Equal(HostOptions.DefaultScreenshotFrames, o.FrameLimit);
    }

    /// <summary>
    /// Covers an unknown flag, values that are not numbers or are out of range, a missing value, a
    /// malformed size, two flags that exclude each other and a stray word.
    /// </summary>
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
        var output = new StringWriter();
        var errors = new StringWriter();
        // The runner returns 0 and sets a flag, so a game started by mistake would show up both in
        // the status and in ran.
        int status = HostCommandLine.Run(new[] { "--bogus" }, _ => { ran = true; return 0; }, output, errors);
        Assert.NotEqual(0, status);
        Assert.Contains("--bogus", errors.ToString());
        Assert.False(ran);
    }

    [Fact]
    public void HeadlessRun_BuildsAndStepsTheGameScene_WithoutAWindow()
    {
        using var dir = new TempDirectory();
        using var scene = new GameScene();
        // The scene is owned by the test and not by the runner, so its game can still be examined
        // after Run has returned.
        Assert.Equal(0, GameRunner.Run(new HostOptions { Headless = true, Frames = 5, DataDir = dir.Path }, scene, TextWriter.Null));
        var engine = scene.Game!.Engine;
        Assert.Equal(5, engine.Clock.FrameCount);
        Assert.NotNull(Camera.MainOf(engine));
        // A rough lower bound: it shows that the scene was really filled, without tying the test
        // to an exact number of objects.
        Assert.True(RenderScene.Of(engine).Renderers.Count > 100);
    }

    [Fact]
    public void HeadlessRun_WithNothingToBoundIt_TakesTheDefaultFrames()
    {
        using var dir = new TempDirectory();
        using var scene = new GameScene();
        // Neither Frames nor a screenshot sets a limit here, so GameRunner supplies its own; a
        // headless run has no window that could be closed to end it.
        Assert.Equal(0, GameRunner.Run(new HostOptions { Headless = true, DataDir = dir.Path }, scene, TextWriter.Null));
        Assert.Equal(GameRunner.DefaultFrames, scene.Game!.Engine.Clock.FrameCount);
    }

    /// <summary>Runs the program's entry with a game that must not start; the exit code and both outputs.</summary>
    private static (int code, string output, string errors) RunProgram(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The runner throws, so a command line that wrongly gets through cannot pass for a clean
        // refusal.
        int code = Program.Run(args, _ => throw new InvalidOperationException("the game must not start"), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The expected line comes first and the remaining strings become the arguments. Where two
    /// rules are broken, only one is reported: "--levels abc" without --autopilot complains about
    /// the number, while "--levels 3" gets as far as the missing flag. Window sides too big for an
    /// int, such as 99999999999, still count as too large and not as malformed. A path of blanks is
    /// treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("--level expects a whole number from 1 to 2147483647, not 'abc'.", "--level", "abc")]
    [InlineData("--level expects a whole number from 1 to 2147483647, not '99999999999'.", "--level", "99999999999")]
    [InlineData("--level expects a whole number from 1 to 2147483647, not '0'.", "--level", "0")]
    [InlineData("--level expects a whole number from 1 to 2147483647, not '2.5'.", "--level", "2.5")]
    [InlineData("--levels expects a whole number from 1 to 2147483647, not 'abc'.", "--autopilot", "--levels", "abc")]
    [InlineData("--levels expects a whole number from 1 to 2147483647, not '99999999999'.", "--autopilot", "--levels", "99999999999")]
    [InlineData("--levels expects a whole number from 1 to 2147483647, not 'abc'.", "--levels", "abc")]
    [InlineData("--levels expects a whole number from 1 to 2147483647, not '-1'.", "--autopilot", "--levels", "-1")]
    [InlineData("--levels needs --autopilot.", "--levels", "3")]
    [InlineData("--frames expects a whole number from 0 to 2147483647, not 'many'.", "--frames", "many")]
    [InlineData("--frames expects a whole number from 0 to 2147483647, not '99999999999'.", "--frames", "99999999999")]
    [InlineData("--frames expects a whole number from 0 to 2147483647, not '-3'.", "--frames", "-3")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, not 'abc'.", "--seed", "abc")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, not '99999999999'.", "--seed", "99999999999")]
    [InlineData("--window expects WIDTHxHEIGHT, such as 540x960, not 'wide'.", "--window", "wide")]
    [InlineData("--window expects WIDTHxHEIGHT, such as 540x960, not '540x'.", "--window", "540x")]
    [InlineData("--window expects WIDTHxHEIGHT, such as 540x960, not '-540x960'.", "--window", "-540x960")]
    [InlineData("--window 100000x100000 is too large; the largest window is 16384x16384.", "--window", "100000x100000")]
    [InlineData("--window 99999999999x960 is too large; the largest window is 16384x16384.", "--window", "99999999999x960")]
    [InlineData("--window 10x10 is too small; the smallest window is 90x160.", "--window", "10x10")]
    [InlineData("--data-dir must name a directory; it was given an empty path.", "--data-dir", "")]
    [InlineData("--data-dir must name a directory; it was given an empty path.", "--data-dir", "  ")]
    [InlineData("--log-file must name a file; it was given an empty path.", "--headless", "--log-file", "")]
    [InlineData("--screenshot must name a PNG file; it was given an empty path.", "--screenshot", "")]
    [InlineData("--screenshot needs a window; it cannot be combined with --headless.", "--headless", "--screenshot", "a.png")]
    [InlineData("Unrecognized command or argument '--bogus'.", "--bogus")]
    [InlineData("Unrecognized command or argument 'stray'.", "stray")]
    public void ABadCommandLine_GivesOneLineAndTheUsage_AndExits1(string line, params string[] args)
    {
        var (code, output, errors) = RunProgram(args);
        Assert.Equal(1, code);
        // Comparing the whole list of non-empty lines, and not just searching for the text, also
        // rejects any extra line among the errors. The usage goes to the normal output.
        Assert.Equal([line], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("Usage:", output);
        // A line starting with three blanks and "at" is how .NET prints a stack frame, so this
        // shows that no stack trace reached the user.
        Assert.DoesNotContain("   at ", output + errors);
    }

    [Fact]
    public void ADataDirectoryThatIsAFile_GivesOneLineAndTheUsage()
    {
        using var dir = new TempDirectory();
        var file = dir.File("store-here");
        // An empty file is enough, because the refusal depends on what the path is and not on what
        // it holds.
        File.WriteAllText(file, "");
        var (code, output, errors) = RunProgram("--headless", "--data-dir", file);
        Assert.Equal(1, code);
        Assert.Equal([$"--data-dir {file} is a file, not a directory."], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("Usage:", output);
    }

    /// <summary>
    /// The names are read from the real command tree, so a newly added command is tested for its
    /// help without a change here. The runner given to BuildRoot is only a placeholder, as nothing
    /// is invoked.
    /// </summary>
    public static TheoryData<string> Commands() =>
        new(HostCommandLine.BuildRoot(_ => 0).Subcommands.Select(c => c.Name));

    [Fact]
    public void Help_ListsEveryCommand()
    {
        var (code, output, errors) = RunProgram("--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.Contains("--headless", output);
        // Taken from the same tree that Program.Run uses for parsing, while the two names after
        // the loop make sure that these commands are registered at all.
        foreach (var command in HostCommandLine.BuildRoot(_ => 0).Subcommands) Assert.Contains(command.Name, output);
        Assert.Contains(StageCommands.GenerateStagesName, output);
        Assert.Contains(StageCommands.GeneratePicturesName, output);
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void EveryCommand_AnswersHelp_WithoutRunningIt(string command)
    {
        // --help must win over missing arguments: a command that needs a file is called without
        // one and still exits with 0 and no errors.
        var (code, output, errors) = RunProgram(command, "--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.Contains("Usage:", output);
        // A command's arguments, if it has any, come between its name and the options.
        Assert.Matches($@" {command}( <[A-Z]+>)* \[options\]", output);
    }
}

/// <summary>
/// Follows the --safe-area value in two stages: the text is parsed into four insets, and Apply then
/// cuts them from a screen of a given size.
/// </summary>
public class SafeAreaOptionTests
{
    /// <summary>
    /// The order is top, right, bottom, left. A single number is used for all four sides, and
    /// blanks around the numbers are ignored.
    /// </summary>
    [Theory]
    [InlineData("80,0,40,0", 80, 0, 40, 0)]
    [InlineData("12", 12, 12, 12, 12)]
    [InlineData(" 5, 6 ,7,8", 5, 6, 7, 8)]
    public void SafeArea_ReadsTopRightBottomLeft(string text, int top, int right, int bottom, int left)
    {
        Assert.True(HostCommandLine.TryParse(["--safe-area", text], out var o, out var error), error);
        Assert.Equal(new Harvest.Desktop.Graphics.SafeAreaInsets(top, right, bottom, left), o.SafeArea);
    }

    /// <summary>
    /// Two numbers are refused, since only one or four make sense here; so are negative,
    /// non-numeric and empty values, and 99999 for its size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2")]
    [InlineData("-5")]
    [InlineData("a,b,c,d")]
    [InlineData("99999")]
    public void SafeArea_RejectsWhatIsNotFourInsets(string text)
    {
        Assert.False(HostCommandLine.TryParse(["--safe-area", text], out _, out var error));
        Assert.Contains("--safe-area", error);
    }

    [Theory]
    [InlineData(80, 0, 40, 0, 540, 960, 0, 40, 540, 840)]
    [InlineData(0, 30, 0, 30, 960, 540, 30, 0, 900, 540)]
    // Insets larger than the screen leave one pixel rather than a negative area.
    [InlineData(2000, 0, 2000, 0, 540, 960, 0, 959, 540, 1)]
    public void SafeArea_IsTheScreenLessTheInsets(int top, int right, int bottom, int left, int w, int h, float x, float y, float sw, float sh)
    {
        // The result has its origin at the bottom left, so x is the left inset and y the bottom
        // one: 80 above and 40 below on a height of 960 give y = 40 and a height of 840. With 2000
        // on both, y stops at 959 so that the one remaining pixel still lies on the screen.
        var area = new Harvest.Desktop.Graphics.SafeAreaInsets(top, right, bottom, left).Apply(w, h);
        Assert.Equal(new Harvest.Platform.Ui.Rect(x, y, sw, sh), area);
    }
}
