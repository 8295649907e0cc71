using Harvest.Platform.Diagnostics;

namespace Harvest.Desktop.Play;

/// <summary>
/// Watches the game's event log for the end of a run asked for with --levels: the N-th "LevelFinished" (a cleared
/// level) followed by the next "LevelStart", which is only logged once that level's reward was claimed.
/// </summary>
public sealed class LevelGoal : ILogSink
{
    public const string StartLine = "FBLOG: LevelStart, value=0";
    public const string FinishLine = "FBLOG: LevelFinished, value=0";

    private readonly int levels;

    public LevelGoal(int levels) { this.levels = levels; }

    public int Started { get; private set; }
    public int Cleared { get; private set; }
    public bool Reached { get; private set; }

    public void Write(LogLevel level, string text)
    {
        if (text.StartsWith(StartLine, StringComparison.Ordinal))
        {
            Started++;
            if (Cleared >= levels) Reached = true;
        }
        else if (text.StartsWith(FinishLine, StringComparison.Ordinal))
        {
            Cleared++;
        }
    }
}
