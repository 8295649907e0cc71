namespace Harvest.Platform.Diagnostics;

public enum LogLevel { Info, Error }

/// <summary>One line of the debug log as it was written.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Receives every debug-log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>The game's debug log: info and error lines, fanned out to the attached sinks in order.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = new();

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string text)
    {
        foreach (var s in sinks) s.Write(LogLevel.Info, text);
    }

    public void Error(string text)
    {
        foreach (var s in sinks) s.Write(LogLevel.Error, text);
    }
}

/// <summary>Writes info lines to standard output and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(text);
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

/// <summary>Appends every line, exactly as written, to a text file; each line is flushed so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
    }

    public void Write(LogLevel level, string text) => writer.WriteLine(text);

    public void Dispose() => writer.Dispose();
}
