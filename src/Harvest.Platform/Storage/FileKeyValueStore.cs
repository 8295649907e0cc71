using System.Globalization;
using System.Text.Json;
using Harvest.Platform.Diagnostics;

namespace Harvest.Platform.Storage;

/// <summary>
/// The persistent store on disk: one JSON file, a flat object of text values, in the data directory.
/// Every write replaces the whole file atomically (temporary file in the same directory, flushed to disk, then
/// renamed over the old one), so a kill in the middle of a write leaves the previous content intact.
/// A damaged or unreadable file is moved aside, never deleted or written over, and the game starts from an empty
/// store; one that cannot be moved stays where it is and the run plays without saving.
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
    private readonly StoreFileOperations files;
    private bool loaded;

    public FileKeyValueStore(string directory, DebugLog? log = null)
        : this(directory, log, StoreFileOperations.Default)
    {
    }

    /// <param name="writeContent">Writes the new file content into the temporary file; tests pass a failing one.</param>
    internal FileKeyValueStore(string directory, DebugLog? log, Action<Stream, byte[]> writeContent)
        : this(directory, log, StoreFileOperations.Default with { Write = writeContent })
    {
    }

    /// <param name="files">How the store reads, writes and moves its file; tests pass ones that fail.</param>
    internal FileKeyValueStore(string directory, DebugLog? log, StoreFileOperations files)
    {
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        TempPath = FilePath + TempSuffix;
        Log = log;
        this.files = files;
    }

    public string Directory { get; }
    public string FilePath { get; }
    internal string TempPath { get; }

    /// <summary>Where the store reports a damaged file or a failed write.</summary>
    public DebugLog? Log { get; set; }

    /// <summary>
    /// True when the file at <see cref="FilePath"/> could be neither used nor moved aside: the run plays on from
    /// memory and never writes over it.
    /// </summary>
    public bool IsSavingDisabled { get; private set; }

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
        // Anything at the path counts, a directory too: it is not ours to write over.
        if (!Path.Exists(FilePath)) return;

        string? problem;
        try
        {
            problem = TryRead(files.Read(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No read permission, a directory in its place: what it holds cannot be known, so it is kept as it is.
            values.Clear();
            SetAside($"cannot be read ({e.Message})");
            return;
        }
        if (problem is null) return;

        values.Clear();
        SetAside($"is damaged ({problem})");
    }

    /// <summary>Fills <see cref="values"/> from the file content; returns what is wrong with it, or null.</summary>
    private string? TryRead(byte[] content)
    {
        JsonDocument doc;
        try
        {
            // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the JSON.
            var json = content.AsMemory();
            if (json.Span.StartsWith(Utf8ByteOrderMark)) json = json[Utf8ByteOrderMark.Length..];
            doc = JsonDocument.Parse(json);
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

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Moves a file the store cannot use out of the way, so the game saves into a new one. When it cannot be
    /// moved, the store leaves it where it is and writes nothing for the rest of the run.
    /// </summary>
    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + DamagedInfix + stamp;
        for (int n = 2; Path.Exists(target); n++) target = FilePath + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            files.Move(FilePath, target);
            Log?.Error($"Store: {FilePath} {problem}; moved it to {Path.GetFileName(target)} and started with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsSavingDisabled = true;
            Log?.Error($"Store: {FilePath} {problem} and could not be moved aside ({e.Message}); playing without saving, so it stays as it is.");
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
        // The file in the way was reported once when it was found; the values live in memory for this run.
        if (IsSavingDisabled) return;
        WriteCount++;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                files.Write(stream, bytes);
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
