using Harvest.Platform.Hosting;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Harvest.Flow;

/// <summary>
/// The player's saved progress. One cached record per engine, loaded lazily from the store under "Save".
/// Callers change the cached object in place and assign it back: to <see cref="Instance"/> to write the store now,
/// or to <see cref="Transient"/> to keep the change in memory until the next saving assignment.
/// </summary>
public sealed class SaveState
{
    private const string SaveKey = "Save";
    private const string DamagedKey = "Save.damaged";

    public int currentLevel = 1;
    public int score;
    public int coins;

    [JsonConstructor]
    internal SaveState() { }

    /// <summary>Per-engine home of the cached record, so separate engines (parallel tests) never share it.</summary>
    private sealed class Cache { public SaveState? latest; }

    private static Engine CurrentEngine => Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The cached record, read from the store on first use; setting it writes the store.</summary>
    public static SaveState Instance
    {
        get
        {
            var cache = CurrentEngine.Slot<Cache>();
            return cache.latest ??= Load();
        }
        set
        {
            Save(value);
            CurrentEngine.Slot<Cache>().latest = value;
        }
    }

    /// <summary>Replaces the cached record without writing the store.</summary>
    public static SaveState Transient
    {
        set => CurrentEngine.Slot<Cache>().latest = value;
    }

    private static string Data
    {
        get => CurrentEngine.Store.GetString(SaveKey, "");
        set => CurrentEngine.Store.SetString(SaveKey, value);
    }

    private static SaveState Load()
    {
        var text = Data;
        if (text.Length == 0) return new SaveState();
        try
        {
            var state = JsonSerializer.Deserialize(text, SaveStateJson.Default.SaveState);
            if (state is not null) return state;
        }
        catch (JsonException)
        {
        }
        // Keep what was there, so progress can be recovered by hand, and start this run from a new record.
        var engine = CurrentEngine;
        engine.Store.SetString(DamagedKey, text);
        engine.Log.Error($"SaveState: the record under \"{SaveKey}\" cannot be read; starting from a new record (the old text is kept under \"{DamagedKey}\").");
        return new SaveState();
    }

    private static void Save(SaveState state) => Data = JsonSerializer.Serialize(state, SaveStateJson.Default.SaveState);
}

/// <summary>
/// The record's JSON, written at compile time: a run's first save then costs no reflection over the type (tens of
/// milliseconds). Unknown members are skipped and missing ones keep the defaults of the record.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(SaveState))]
internal sealed partial class SaveStateJson : JsonSerializerContext;
