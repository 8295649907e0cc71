using System.CommandLine;
using System.CommandLine.Parsing;

namespace Harvest.Desktop.Cli;

/// <summary>
/// The command line of the desktop game. Every flag is declared and read here: to add one, declare its
/// option below, add it in <see cref="BuildRoot"/> and copy its value in <see cref="Read"/>.
/// Further commands (such as a content generator) go into <see cref="BuildRoot"/> as subcommands.
/// </summary>
public static class HostCommandLine
{
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window (no GPU, no audio)." };
    private static readonly Option<int?> FramesOption = new("--frames") { Description = "Run this many frames, then exit." };
    private static readonly Option<string?> ScreenshotOption = new("--screenshot") { Description = "After the frames (default 30), save the screen to this PNG file and exit." };
    private static readonly Option<int> SeedOption = new("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1 };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "Directory for the save file, analytics and logs." };
    private static readonly Option<bool> MuteOption = new("--mute") { Description = "Play no sound." };
    private static readonly Option<bool> AutopilotOption = new("--autopilot") { Description = "Let a bot play: it drives, claims rewards, revives or retries." };
    private static readonly Option<int?> LevelOption = new("--level") { Description = "Start at this level (saved only when the game next saves)." };
    private static readonly Option<int?> LevelsOption = new("--levels") { Description = "With --autopilot: exit 0 once this many levels are cleared and claimed and the next has started." };
    private static readonly Option<string?> LogFileOption = new("--log-file") { Description = "Write every debug-log line to this file, exactly as written." };
    private static readonly Option<bool> PreviewOption = new("--preview") { Description = "Stage preview: editing the played theme's file or pictures rebuilds the field." };
    private static readonly Option<bool> NoPostprocessingOption = new("--no-postprocessing") { Description = "Draw the world without the outline and edge smoothing (for slow machines)." };
    private static readonly Option<string?> SizeOption = new("--window") { Description = "Window size in pixels, as WIDTHxHEIGHT (default 540x960)." };

    /// <summary>Builds the root command; <paramref name="run"/> gets the options of a good command line.</summary>
    public static RootCommand BuildRoot(Func<HostOptions, int> run)
    {
        var root = new RootCommand("Harvest: steer a combine harvester through fields drawn by pictures.");
        root.Options.Add(HeadlessOption);
        root.Options.Add(FramesOption);
        root.Options.Add(ScreenshotOption);
        root.Options.Add(SeedOption);
        root.Options.Add(DataDirOption);
        root.Options.Add(MuteOption);
        root.Options.Add(SizeOption);
        root.Options.Add(AutopilotOption);
        root.Options.Add(LevelOption);
        root.Options.Add(LevelsOption);
        root.Options.Add(LogFileOption);
        root.Options.Add(PreviewOption);
        root.Options.Add(NoPostprocessingOption);
        root.Validators.Add(Validate);
        root.SetAction(result => run(Read(result)));
        return root;
    }

    /// <summary>Parses and runs; a bad command line prints its errors and the usage and returns non-zero.</summary>
    /// <remarks>
    /// Exceptions are not caught here: the caller turns a bad content file into one plain message, where the
    /// parser's own handler would print a stack trace.
    /// </remarks>
    public static int Run(string[] args, Func<HostOptions, int> run) =>
        BuildRoot(run).Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });

    /// <summary>Parses without running: the options, or the first error.</summary>
    public static bool TryParse(string[] args, out HostOptions options, out string? error)
    {
        var result = BuildRoot(_ => 0).Parse(args);
        if (result.Errors.Count > 0)
        {
            options = new HostOptions();
            error = result.Errors[0].Message;
            return false;
        }
        options = Read(result);
        error = null;
        return true;
    }

    private static HostOptions Read(ParseResult result)
    {
        var options = new HostOptions
        {
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetValue(FramesOption),
            Screenshot = result.GetValue(ScreenshotOption),
            Seed = result.GetValue(SeedOption),
            DataDir = result.GetValue(DataDirOption),
            Mute = result.GetValue(MuteOption),
            Autopilot = result.GetValue(AutopilotOption),
            Level = result.GetValue(LevelOption),
            Levels = result.GetValue(LevelsOption),
            LogFile = result.GetValue(LogFileOption),
            Preview = result.GetValue(PreviewOption),
            NoPostprocessing = result.GetValue(NoPostprocessingOption),
        };
        if (TryParseSize(result.GetValue(SizeOption), out int w, out int h))
        {
            options.WindowWidth = w;
            options.WindowHeight = h;
        }
        return options;
    }

    private static void Validate(CommandResult result)
    {
        // A value that did not convert is already reported; reading it here would throw.
        if (Converted(result, FramesOption) && result.GetValue(FramesOption) is < 0) result.AddError("--frames must be 0 or more.");
        var size = Converted(result, SizeOption) ? result.GetValue(SizeOption) : null;
        if (size is not null && !TryParseSize(size, out _, out _)) result.AddError($"--window expects WIDTHxHEIGHT, such as 540x960, not '{size}'.");
        if (result.GetValue(LevelOption) is < 1) result.AddError("--level must be 1 or more.");
        if (result.GetValue(LevelsOption) is { } levels)
        {
            if (levels < 1) result.AddError("--levels must be 1 or more.");
            if (!result.GetValue(AutopilotOption)) result.AddError("--levels needs --autopilot.");
        }
        if (result.GetValue(HeadlessOption) && result.GetValue(ScreenshotOption) is not null)
            result.AddError("--screenshot needs a window; it cannot be combined with --headless.");
    }

    private static bool Converted<T>(CommandResult result, Option<T> option)
    {
        try
        {
            _ = result.GetValue(option);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width >= 90 && height >= 160;
    }
}
