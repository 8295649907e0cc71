namespace Harvest.Platform.Diagnostics;

/// <summary>
/// Appends every line, exactly as written, to a text file; each line is flushed so a crash loses nothing.
/// A file that cannot be opened or written (a directory, no permission, a full disk, at start or later) is
/// reported once through the complaint callback and the sink goes quiet: the game goes on without its log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly Action<string> complain;
    private StreamWriter? writer;

    /// <param name="path">The log file; it is replaced if it exists.</param>
    /// <param name="complain">Hears the one line that says why the file cannot be written; standard error by default.</param>
    public FileLogSink(string path, Action<string>? complain = null)
    {
        Path = path;
        this.complain = complain ?? Console.Error.WriteLine;
        try
        {
            writer = LogFiles.Open(path, FileMode.Create);
        }
        catch (Exception e) when (LogFiles.IsFileProblem(e))
        {
            Fail(e);
        }
    }

    public string Path { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsWriting => writer is not null;

    /// <summary>The line that said why the file is not written, or null.</summary>
    public string? Problem { get; private set; }

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine(text);
            }
            catch (Exception e) when (LogFiles.IsFileProblem(e))
            {
                Fail(e);
            }
        }
    }

    private void Fail(Exception e)
    {
        LogFiles.Abandon(ref writer);
        Problem = LogFiles.Describe("log file", Path, e);
        complain(Problem);
    }

    public void Dispose()
    {
        lock (gate) LogFiles.Abandon(ref writer);
    }
}
