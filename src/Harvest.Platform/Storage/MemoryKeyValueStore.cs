namespace Harvest.Platform.Storage;

/// <summary>A store that lives only in memory, for tests and throwaway runs.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> values = new();

    /// <summary>Number of writes so far; tests use it to check when the game saves.</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        values[key] = value;
        WriteCount++;
    }

    public void DeleteKey(string key) => values.Remove(key);
}
