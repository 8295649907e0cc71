using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Harvest.Desktop.Cli;

/// <summary>
/// The program's one command line. The root command plays the game; its flags are declared and read here: to add
/// one, declare its option below, add it in <see cref="BuildRoot"/> and copy its value in <see cref="Read"/>.
/// Every other command is registered in <see cref="AddCommands"/>, so <c>harvest --help</c> lists it and it
/// answers <c>--help</c> itself.
/// </summary>
public static class HostCommandLine
{
    /// <summary>The largest window side accepted; beyond it GPUs refuse the framebuffer and X servers the window.</summary>
    public const int MaxWindowSide = 16384;
    public const int MinWindowWidth = 90;
    public const int MinWindowHeight = 160;

    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window (no GPU, no audio)." };
    private static readonly Option<int?> FramesOption = WholeNumber("--frames", "Run this many frames, then exit.", 0);
    private static readonly Option<string?> ScreenshotOption = new("--screenshot") { HelpName = "FILE", Description = "After the frames (default 30), save the screen to this PNG file and exit." };
    private static readonly Option<int> SeedOption = new("--seed")
    {
        HelpName = "N",
        Description = "Seed of the game's random source.",
        DefaultValueFactory = _ => 1,
        CustomParser = result => ParseWhole(result, "--seed", int.MinValue) ?? 1,
    };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { HelpName = "DIR", Description = "Directory for the save file, settings, analytics and crash reports." };
    private static readonly Option<bool> MuteOption = new("--mute") { Description = "Play no sound." };
    private static readonly Option<bool> AutopilotOption = new("--autopilot") { Description = "Let a bot play: it drives, claims rewards, revives or retries." };
    private static readonly Option<int?> LevelOption = WholeNumber("--level", "Start at this level (saved only when the game next saves).", 1);
    private static readonly Option<int?> LevelsOption = WholeNumber("--levels", "With --autopilot: exit 0 once this many levels are cleared and claimed and the next has started.", 1);
    private static readonly Option<string?> LogFileOption = new("--log-file") { HelpName = "FILE", Description = "Write every debug-log line to this file, exactly as written (a window run otherwise logs to $XDG_STATE_HOME/harvest/harvest.log)." };
    private static readonly Option<bool> PreviewOption = new("--preview") { Description = "Stage preview: editing the played theme's file or pictures rebuilds the field." };
    private static readonly Option<bool> NoPostprocessingOption = new("--no-postprocessing") { Description = "Draw the world without the outline and edge smoothing (for slow machines)." };
    private static readonly Option<string?> SizeOption = new("--window") { HelpName = "WIDTHxHEIGHT", Description = "Window size in pixels, as WIDTHxHEIGHT (default 540x960); any shape." };
    private static readonly Option<string?> SafeAreaOption = new("--safe-area") { HelpName = "T,R,B,L", Description = "Keep the UI clear of a simulated notch and bars: TOP,RIGHT,BOTTOM,LEFT in pixels (or one number for all)." };
    private static readonly Option<string?> AudioOutOption = new("--audio-out") { HelpName = "FILE.wav", Description = "Also write everything the game plays to this WAV file (headless runs too)." };
    private static readonly Argument<string> PictureArgument = new("FILE") { Description = "A PNG or JPEG picture: its opaque pixels draw the crops of the first field." };

    /// <summary>The command that starts with a picture of the player's own as the first field.</summary>
    public const string PlayCommand = "play";

    /// <summary>Builds the root command; <paramref name="run"/> gets the options of a good command line.</summary>
    public static RootCommand BuildRoot(Func<HostOptions, int> run)
    {
        var root = new RootCommand("Harvest: steer a combine harvester through fields drawn by pictures.");
        AddGameOptions(root);
        foreach (var option in root.Options)
        {
            if (option is VersionOption version) version.Action = new PrintVersion();
        }
        root.SetAction(result => run(Read(result)));
        AddCommands(root, run);
        return root;
    }

    /// <summary>The game's flags and their checks, on the root and on commands that run a screen of the game.</summary>
    internal static void AddGameOptions(Command command)
    {
        command.Options.Add(HeadlessOption);
        command.Options.Add(FramesOption);
        command.Options.Add(ScreenshotOption);
        command.Options.Add(SeedOption);
        command.Options.Add(DataDirOption);
        command.Options.Add(MuteOption);
        command.Options.Add(SizeOption);
        command.Options.Add(SafeAreaOption);
        command.Options.Add(AutopilotOption);
        command.Options.Add(LevelOption);
        command.Options.Add(LevelsOption);
        command.Options.Add(LogFileOption);
        command.Options.Add(PreviewOption);
        command.Options.Add(AudioOutOption);
        command.Options.Add(NoPostprocessingOption);
        command.Validators.Add(Validate);
    }

    /// <summary>The program's commands besides playing, all in one place.</summary>
    private static void AddCommands(RootCommand root, Func<HostOptions, int> run)
    {
        root.Subcommands.Add(StageCommands.GenerateStages());
        root.Subcommands.Add(StageCommands.GeneratePictures());
        root.Subcommands.Add(AdTestCommand.Create());
        root.Subcommands.Add(Play(run));
    }

    // "harvest play FILE [flags]": the game's own flags, and the picture.
    private static Command Play(Func<HostOptions, int> run)
    {
        var play = new Command(PlayCommand, "Play a picture: its opaque pixels draw the first field's crops, in the saved level's theme; the saved level stays as it is.");
        play.Arguments.Add(PictureArgument);
        AddGameOptions(play);
        play.SetAction(result => run(Read(result)));
        return play;
    }

    /// <summary>Parses and runs; a bad command line prints its error and the usage and returns non-zero.</summary>
    /// <remarks>
    /// Exceptions are not caught here: the caller turns a bad content file into one plain message and anything else
    /// into a crash file, where the parser's own handler would print a stack trace. Help and parse errors go to
    /// <paramref name="output"/> and <paramref name="error"/> only: the program passes the console, tests their own
    /// writers, so a test never touches the process-wide console.
    /// </remarks>
    public static int Run(string[] args, Func<HostOptions, int> run, TextWriter output, TextWriter error) =>
        BuildRoot(run).Parse(args).Invoke(new InvocationConfiguration
        {
            EnableDefaultExceptionHandler = false,
            Output = output,
            Error = error,
        });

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

    /// <summary>The game's version, as `--version` prints it.</summary>
    public static string Version =>
        typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(HostCommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    // The parser's own version option reads the entry assembly, which is not the game's under a test host.
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }

    /// <summary>The game's options from a parse without errors; commands that play the game read them here too.</summary>
    public static HostOptions Read(ParseResult result)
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
            AudioOut = result.GetValue(AudioOutOption),
            Picture = result.CommandResult.Command.Name == PlayCommand ? result.GetValue(PictureArgument) : null,
            NoPostprocessing = result.GetValue(NoPostprocessingOption),
        };
        if (Graphics.SafeAreaInsets.TryParse(result.GetValue(SafeAreaOption), out var insets)) options.SafeArea = insets;
        if (ParseSize(result.GetValue(SizeOption), out int w, out int h) is null)
        {
            options.WindowWidth = w;
            options.WindowHeight = h;
        }
        return options;
    }

    /// <summary>A whole-number option from <paramref name="min"/> up; anything else is one plain error line.</summary>
    private static Option<int?> WholeNumber(string name, string description, int min) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = result => ParseWhole(result, name, min),
    };

    private static int? ParseWhole(ArgumentResult result, string name, int min)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min) return value;
        result.AddError($"{name} expects a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        return null;
    }

    private static void Validate(CommandResult result)
    {
        // A value that did not convert is already reported; the checks below see it as absent.
        if (ValueOrDefault(result, SizeOption) is { } size && ParseSize(size, out _, out _) is { } sizeProblem) result.AddError(sizeProblem);
        if (result.GetResult(SafeAreaOption) is { Implicit: false } && !Graphics.SafeAreaInsets.TryParse(ValueOrDefault(result, SafeAreaOption), out _))
            result.AddError($"--safe-area expects TOP,RIGHT,BOTTOM,LEFT in pixels (or one number), such as 80,0,40,0, not '{ValueOrDefault(result, SafeAreaOption)}'.");
        RefuseEmpty(result, DataDirOption, "a directory");
        if (ValueOrDefault(result, DataDirOption) is { Length: > 0 } dataDir && File.Exists(dataDir))
            result.AddError($"--data-dir {dataDir} is a file, not a directory.");
        RefuseEmpty(result, ScreenshotOption, "a PNG file");
        RefuseEmpty(result, LogFileOption, "a file");
        RefuseEmpty(result, AudioOutOption, "a WAV file");
        if (ValueOrDefault(result, LevelsOption) is not null && !result.GetValue(AutopilotOption)) result.AddError("--levels needs --autopilot.");
        if (result.GetValue(HeadlessOption) && ValueOrDefault(result, ScreenshotOption) is not null)
            result.AddError("--screenshot needs a window; it cannot be combined with --headless.");
    }

    private static void RefuseEmpty(CommandResult result, Option<string?> option, string what)
    {
        // Given but blank: a shell variable that was never set, most likely. Falling back to a default would hide it.
        if (result.GetResult(option) is { Implicit: false } && string.IsNullOrWhiteSpace(ValueOrDefault(result, option)))
            result.AddError($"{option.Name} must name {what}; it was given an empty path.");
    }

    private static T? ValueOrDefault<T>(CommandResult result, Option<T> option)
    {
        try
        {
            return result.GetValue(option);
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>Reads WIDTHxHEIGHT; null when it is a usable size, else what is wrong with it.</summary>
    private static string? ParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return "--window needs WIDTHxHEIGHT.";
        var parts = text.Split('x', 'X');
        // Sides are read as long so that an absurd size is called too large, not malformed.
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long w)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long h))
            return $"--window expects WIDTHxHEIGHT, such as 540x960, not '{text}'.";
        if (w < MinWindowWidth || h < MinWindowHeight)
            return $"--window {text} is too small; the smallest window is {MinWindowWidth}x{MinWindowHeight}.";
        if (w > MaxWindowSide || h > MaxWindowSide)
            return $"--window {text} is too large; the largest window is {MaxWindowSide}x{MaxWindowSide}.";
        width = (int)w;
        height = (int)h;
        return null;
    }
}
