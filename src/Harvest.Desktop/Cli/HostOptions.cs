namespace Harvest.Desktop.Cli;

/// <summary>What the command line asked of the host.</summary>
public sealed class HostOptions
{
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Run with no window, no GPU and no audio device.</summary>
    public bool Headless { get; set; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>Write the screen to this PNG after <see cref="Frames"/> frames and exit.</summary>
    public string? Screenshot { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>Where the save file, analytics and logs go; null uses the user's data directory.</summary>
    public string? DataDir { get; set; }

    public bool Mute { get; set; }

    /// <summary>A bot plays the game through the same input path as a player.</summary>
    public bool Autopilot { get; set; }

    /// <summary>The level to start at; the store is written only when the game next saves.</summary>
    public int? Level { get; set; }

    /// <summary>With the autopilot: end the run once this many levels were cleared and claimed.</summary>
    public int? Levels { get; set; }

    /// <summary>A file that receives every debug-log line.</summary>
    public string? LogFile { get; set; }

    /// <summary>Stage preview: edits of the played theme's files rebuild the field.</summary>
    public bool Preview { get; set; }

    /// <summary>A WAV file that receives everything the mixer plays.</summary>
    public string? AudioOut { get; set; }

    /// <summary>A picture of the player's to play as the first field (the "play" command).</summary>
    public string? Picture { get; set; }
    /// <summary>The main camera draws without post-processing (no outline, no edge smoothing) from its first frame.</summary>
    public bool NoPostprocessing { get; set; }

    /// <summary>Insets that simulate a phone's notch and system bars (none on a desktop).</summary>
    public Graphics.SafeAreaInsets SafeArea { get; set; }

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>Frames a run takes: the asked number, or a default when only a screenshot was asked for.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is not null ? DefaultScreenshotFrames : null);
}
