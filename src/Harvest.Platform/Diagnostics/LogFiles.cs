namespace Harvest.Platform.Diagnostics;

/// <summary>Opening log files and saying in one line why one cannot be written.</summary>
internal static class LogFiles
{
    /// <summary>Opens <paramref name="path"/> for writing, creating its directory; lines end in "\n" and are flushed at once.</summary>
    public static StreamWriter Open(string path, FileMode mode)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory");
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Shared for writing too: two games started at once may append to the same state log.
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>The failures of a file that is missing, forbidden, full or not a file: reported, never thrown on.</summary>
    public static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    /// <summary>Closes a writer that failed; what it still held is lost with the file.</summary>
    public static void Abandon(ref StreamWriter? writer)
    {
        var w = writer;
        writer = null;
        if (w is null) return;
        try { w.Dispose(); }
        catch (Exception e) when (IsFileProblem(e))
        {
            // The flush on close meets the same full disk; the stream is closed all the same.
            try { w.BaseStream.Dispose(); } catch (Exception again) when (IsFileProblem(again)) { }
        }
    }

    /// <summary>"Harvest cannot write the log file X (reason); the game goes on without it."</summary>
    public static string Describe(string what, string path, Exception e)
    {
        string reason = e switch
        {
            UnauthorizedAccessException => "permission denied",
            _ when Directory.Exists(path) => "it is a directory",
            _ when FileOnTheWay(path) is { } file => file + " is a file, not a directory",
            _ => Reason(e.Message),
        };
        return $"Harvest cannot write the {what} {path} ({reason}); the game goes on without it.";
    }

    private static string? FileOnTheWay(string path)
    {
        for (var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    // .NET adds " : 'path'" to the system's text; the path is named once already.
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" : '", StringComparison.Ordinal);
        var text = (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
        return text.Length == 0 ? "an unknown error" : char.ToLowerInvariant(text[0]) + text[1..];
    }
}
