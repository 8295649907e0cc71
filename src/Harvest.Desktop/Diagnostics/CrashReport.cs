using System.Globalization;
using System.Runtime.InteropServices;
using Harvest.Platform.Storage;

namespace Harvest.Desktop.Diagnostics;

/// <summary>
/// The last resort for an exception nothing else handled: its full text goes to a crash file, the player sees one
/// line naming that file. Nothing else is touched, least of all the save file.
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";
    public const string FileSuffix = ".txt";

    /// <summary>
    /// Writes the crash file into the data directory (<paramref name="dataDir"/> as the command line gave it), or
    /// where that cannot be written the state directory or the temporary folder; prints one line to
    /// <paramref name="console"/>. Returns the exit code, 1.
    /// </summary>
    public static int Handle(Exception exception, string? dataDir, string[] args, TextWriter console) =>
        Handle(exception, Candidates(dataDir), args, console);

    /// <summary>As above, trying <paramref name="directories"/> in order.</summary>
    internal static int Handle(Exception exception, IEnumerable<string> directories, string[] args, TextWriter console)
    {
        string summary = $"{exception.GetType().Name}: {FirstLine(exception.Message)}";
        string? path = null;
        string? failure = null;
        foreach (var directory in directories)
        {
            try
            {
                path = Write(directory, exception, args);
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure ??= e.Message;
            }
        }
        console.WriteLine(path is not null
            ? $"Harvest stopped on an unexpected error ({summary}); the details are in {path}"
            : $"Harvest stopped on an unexpected error ({summary}); no crash file could be written ({FirstLine(failure ?? "")}).");
        return 1;
    }

    private static IEnumerable<string> Candidates(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) yield return Path.GetFullPath(dataDir);
        yield return DataDirectory.Resolve(null);
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        yield return !string.IsNullOrWhiteSpace(state) && Path.IsPathRooted(state)
            ? Path.Combine(state, DataDirectory.ApplicationFolder)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", DataDirectory.ApplicationFolder);
        yield return Path.GetTempPath();
    }

    private static string Write(string directory, Exception exception, string[] args)
    {
        Directory.CreateDirectory(directory);
        var now = DateTime.UtcNow;
        string stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string name = FilePrefix + stamp + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "") + FileSuffix;
            string path = Path.Combine(directory, name);
            FileStream stream;
            try
            {
                // CreateNew: two crashes in one second never overwrite each other.
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                continue;
            }
            using (var writer = new StreamWriter(stream))
            {
                writer.WriteLine("Harvest crash report");
                writer.WriteLine("time: " + now.ToString("O", CultureInfo.InvariantCulture));
                writer.WriteLine("command line: " + string.Join(' ', args));
                writer.WriteLine("runtime: " + RuntimeInformation.FrameworkDescription + " on " + RuntimeInformation.OSDescription);
                writer.WriteLine();
                writer.WriteLine(exception.ToString());
            }
            return path;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
