using System.Globalization;
using System.Text.Json;
using Harvest.Platform.Diagnostics;

namespace Harvest.Platform.Storage;

/// <summary>
/// The persistent store on disk: one JSON file, a flat object of text values, in the data directory.
/// Every write replaces the whole file atomically (temporary file in the same directory, flushed to disk, then
/// renamed over the old one), so a kill in the middle of a write leaves the previous content intact.
/// A damaged file is moved aside, never deleted, and the game starts from an empty store.
/// </summary>
/// <remarks>
/// The file is read on first use, not in the constructor, so a host can create the store, hand it to the engine,
/// and set <see cref="Log"/> to the engine's debug log before anything reads it.
/// </remarks>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "store.json";
    public const string TempSuffix = ".tmp";
    public const string DamagedInfix = ".damaged-";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Action<Stream, byte[]> writeContent;
    private bool loaded;

    public FileKeyValueStore(string directory, DebugLog? log = null)
        : this(directory, log, static (stream, bytes) => stream.Write(bytes))
    {
    }

    /// <param name="writeContent">Writes the new file content into the temporary file; tests pass a failing one.</param>
    internal FileKeyValueStore(string directory, DebugLog? log, Action<Stream, byte[]> writeContent)
    {
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        TempPath = FilePath + TempSuffix;
        Log = log;
        this.writeContent = writeContent;
    }

    public string Directory { get; }
    public string FilePath { get; }
    internal string TempPath { get; }

    /// <summary>Where the store reports a damaged file or a failed write.</summary>
    public DebugLog? Log { get; set; }

    /// <summary>Number of writes to disk so far (successful or not).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public string GetString(string key, string fallback = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) ? v : fallback;
    }

    public void SetString(string key, string value)
    {
        EnsureLoaded();
        values[key] = value;
        Persist();
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (values.Remove(key)) Persist();
    }

    // ---- Reading ---------------------------------------------------------------------------------

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        RemoveLeftoverTemp();
        if (!File.Exists(FilePath)) return;

        string? problem;
        try
        {
            problem = TryRead(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (permissions, a locked file): keep the file as it is and play without it.
            Log?.Error($"Store: cannot read {FilePath} ({e.Message}); starting with an empty store.");
            return;
        }
        if (problem is null) return;

        values.Clear();
        MoveDamagedAside(problem);
    }

    /// <summary>Fills <see cref="values"/> from the file content; returns what is wrong with it, or null.</summary>
    private string? TryRead(byte[] content)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            return "not readable as JSON: " + e.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"expected an object of text values, found {doc.RootElement.ValueKind}";
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    return $"the value of \"{member.Name}\" is {member.Value.ValueKind}, not text";
                values[member.Name] = member.Value.GetString()!;
            }
        }
        return null;
    }

    private void MoveDamagedAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + DamagedInfix + stamp;
        for (int n = 2; File.Exists(target); n++) target = FilePath + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            Log?.Error($"Store: {FilePath} is damaged ({problem}); moved it to {Path.GetFileName(target)} and started with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next successful write replaces the damaged file; it is left where it is until then.
            Log?.Error($"Store: {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); started with an empty store.");
        }
    }

    private void RemoveLeftoverTemp()
    {
        // A temporary file only survives a write that was killed before the rename; its content never counted.
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- Writing ---------------------------------------------------------------------------------

    private void Persist()
    {
        WriteCount++;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                writeContent(stream, bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched; the values stay in memory and reach the disk with the next write.
            Log?.Error($"Store: could not write {FilePath} ({e.Message}); the previous content is kept.");
            RemoveLeftoverTemp();
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
