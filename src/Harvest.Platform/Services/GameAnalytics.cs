using System.Globalization;
using System.Text;
using System.Text.Json;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Time;

namespace Harvest.Platform.Services;

/// <summary>
/// Game analytics kept on the player's machine: every progression event is appended as one JSON line to
/// <c>analytics.jsonl</c> in the data directory and written to the debug log.
/// Events sent before <see cref="Initialize"/> are held and written, in order, when it runs, so none is lost to the
/// order in which start-up hooks happen to run.
/// </summary>
public sealed class GameAnalytics
{
    public const string FileName = "analytics.jsonl";

    // Encoding.UTF8 would start a new file with a byte-order mark, which JSON-lines readers take as part of line 1.
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly GameClock clock;
    private readonly DebugLog log;
    private readonly List<ProgressionEvent> events = new();
    private int written;
    private bool fileFailed;

    /// <param name="filePath">The JSON-lines file; none keeps events in memory and in the debug log only.</param>
    public GameAnalytics(GameClock clock, DebugLog log, string? filePath)
    {
        this.clock = clock;
        this.log = log;
        FilePath = filePath;
    }

    public string? FilePath { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>Every event sent so far, in order, whether or not it has been written yet.</summary>
    public IReadOnlyList<ProgressionEvent> Events => events;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        WritePending();
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression)
    {
        events.Add(new ProgressionEvent(status, progression, clock.Time));
        if (IsInitialized) WritePending();
    }

    private void WritePending()
    {
        for (; written < events.Count; written++)
        {
            var e = events[written];
            log.Info($"GameAnalytics: progression {e.Status} {e.Progression}");
            AppendLine(e);
        }
    }

    private void AppendLine(ProgressionEvent e)
    {
        if (FilePath is null || fileFailed) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, ToJson(e) + "\n", Utf8WithoutMark);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Once is enough: the game keeps playing and the events stay in the debug log.
            fileFailed = true;
            log.Error($"GameAnalytics: cannot write {FilePath} ({ex.Message}); events go to the debug log only.");
        }
    }

    private static string ToJson(ProgressionEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", "progression");
            w.WriteString("status", e.Status.ToString());
            w.WriteString("progression", e.Progression);
            w.WriteNumber("gameTime", Math.Round((double)e.Time, 4));
            w.WriteString("utc", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
