using System.Globalization;

namespace Harvest.Platform.Diagnostics;

/// <summary>
/// The game's own log in the user's state directory: every line with its time and level, appended across runs
/// and kept to a bounded size (past <see cref="MaxBytes"/> the file moves to "harvest.log.1", replacing the older
/// one, and a fresh file starts). A line that repeats the one before it is not written again: a count follows
/// once another line comes (or every <see cref="RepeatReportSeconds"/> while it goes on), so a per-frame line
/// costs a few bytes, not the disk. Failures are reported once and the log goes quiet, as for <see cref="FileLogSink"/>.
/// </summary>
public sealed class StateLogFile : ILogSink, IDisposable
{
    public const string FileName = "harvest.log";

    /// <summary>Size at which the log is rotated; the file and its one older copy stay below twice this.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>While one line repeats, its count is written at least this often.</summary>
    public const double RepeatReportSeconds = 10;

    private readonly object gate = new();
    private readonly Action<string> complain;
    private readonly Func<DateTime> clock;
    private StreamWriter? writer;
    private long length;
    private LogLevel lastLevel;
    private string? lastText;
    private int repeats;
    private DateTime repeatsSince;

    /// <param name="path">The log file, appended to.</param>
    /// <param name="maxBytes">Size at which the file is rotated.</param>
    /// <param name="complain">Hears the one line that says why the file cannot be written; standard error by default.</param>
    /// <param name="clock">The time written on each line; the local time by default.</param>
    public StateLogFile(string path, long maxBytes = DefaultMaxBytes, Action<string>? complain = null, Func<DateTime>? clock = null)
    {
        Path = path;
        MaxBytes = Math.Max(256, maxBytes);
        this.complain = complain ?? Console.Error.WriteLine;
        this.clock = clock ?? (() => DateTime.Now);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length >= MaxBytes) MoveAside();
            Reopen();
            Append($"---- Harvest started {this.clock().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} ----");
        }
        catch (Exception e) when (LogFiles.IsFileProblem(e))
        {
            Fail(e);
        }
    }

    /// <summary>$XDG_STATE_HOME/harvest/harvest.log, or ~/.local/state/harvest/harvest.log.</summary>
    public static string DefaultPath(Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        // A relative XDG_STATE_HOME is invalid and is ignored, as the base-directory convention asks.
        var xdg = getEnvironment("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "harvest", FileName);
        var home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "state", "harvest", FileName);
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The older file the log rotates into.</summary>
    public string OlderPath => Path + ".1";

    public bool IsWriting => writer is not null;
    public string? Problem { get; private set; }

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                if (level == lastLevel && text == lastText)
                {
                    if (repeats == 0) repeatsSince = clock();
                    repeats++;
                    if ((clock() - repeatsSince).TotalSeconds >= RepeatReportSeconds) WriteRepeats();
                    return;
                }
                WriteRepeats();
                lastLevel = level;
                lastText = text;
                Append(Prefix(level) + text);
            }
            catch (Exception e) when (LogFiles.IsFileProblem(e))
            {
                Fail(e);
            }
        }
    }

    private void WriteRepeats()
    {
        if (repeats == 0) return;
        string count = repeats.ToString(CultureInfo.InvariantCulture);
        repeats = 0;
        Append(Prefix(lastLevel) + "(the line above " + count + (count == "1" ? " more time)" : " more times)"));
    }

    private string Prefix(LogLevel level) =>
        clock().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + level switch
        {
            LogLevel.Error => " ERROR ",
            LogLevel.Warning => " WARN  ",
            _ => " INFO  ",
        };

    private void Append(string line)
    {
        if (length + line.Length + 1 > MaxBytes)
        {
            LogFiles.Abandon(ref writer);
            MoveAside();
            Reopen();
        }
        writer!.WriteLine(line);
        length += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
    }

    private void MoveAside() => File.Move(Path, OlderPath, overwrite: true);

    private void Reopen()
    {
        writer = LogFiles.Open(Path, FileMode.Append);
        length = writer.BaseStream.Length;
    }

    private void Fail(Exception e)
    {
        LogFiles.Abandon(ref writer);
        Problem = LogFiles.Describe("log file", Path, e);
        complain(Problem);
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                if (writer is not null) WriteRepeats();
            }
            catch (Exception e) when (LogFiles.IsFileProblem(e))
            {
                Fail(e);
            }
            LogFiles.Abandon(ref writer);
        }
    }
}
