namespace Harvest.Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log as it was written.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Receives every debug-log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>The game's debug log: info, warning and error lines, fanned out to the attached sinks in order.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = new();

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string text)
    {
        foreach (var s in sinks) s.Write(LogLevel.Info, text);
    }

    /// <summary>Something a player may want to know about, such as a file that could not be written.</summary>
    public void Warning(string text)
    {
        foreach (var s in sinks) s.Write(LogLevel.Warning, text);
    }

    public void Error(string text)
    {
        foreach (var s in sinks) s.Write(LogLevel.Error, text);
    }
}

/// <summary>
/// Writes info lines to standard output and warnings and errors to standard error; lines below
/// <paramref name="minimum"/> are left out (a window run shows only warnings and errors).
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public LogLevel Minimum => minimum;

    public void Write(LogLevel level, string text)
    {
        if (level < minimum) return;
        if (level >= LogLevel.Warning) Console.Error.WriteLine(text);
        else Console.Out.WriteLine(text);
    }
}

/// <summary>Keeps every line in memory; tests read <see cref="Lines"/>.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();
    public IReadOnlyList<LogLine> Lines => lines;
    public IEnumerable<string> Texts => lines.Select(l => l.Text);
    public void Write(LogLevel level, string text) => lines.Add(new LogLine(level, text));
    public void Clear() => lines.Clear();
}
