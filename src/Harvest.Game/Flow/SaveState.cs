using System.Globalization;
using System.Text.Json;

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

    private SaveState() { }

    /// <summary>Per-engine home of the cached record, so separate engines (parallel tests) never share it.</summary>
    private sealed class Cache { public SaveState? latest; }

    private static Engine CurrentEngine => Engine.RequireCurrent;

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
        var problem = TryParse(text, out var state) ? state.OutOfRange() : "it is not a record of three whole numbers";
        if (problem is null) return state;
        // Keep what was there, so progress can be recovered by hand, and start this run from a new record.
        var engine = CurrentEngine;
        engine.Store.SetString(DamagedKey, text);
        engine.Log.Error($"SaveState: the record under \"{SaveKey}\" cannot be used ({problem}); starting from a new record (the old text is kept under \"{DamagedKey}\").");
        return new SaveState();
    }

    /// <summary>
    /// What no play can give, or null: the level starts at 1 and the score and coins at 0, and none of them ever
    /// goes down (they stop at the largest number instead of wrapping round).
    /// </summary>
    private string? OutOfRange() =>
        currentLevel < 1 ? $"level {currentLevel}, below the first"
        : score < 0 ? $"score {score}, below 0"
        : coins < 0 ? $"coins {coins}, below 0"
        : null;

    // Three numbers, written by hand: a general serializer would cost a run's first save tens of milliseconds.
    private static void Save(SaveState state) =>
        Data = string.Create(CultureInfo.InvariantCulture, $"{{\"currentLevel\":{state.currentLevel},\"score\":{state.score},\"coins\":{state.coins}}}");

    /// <summary>
    /// Reads a record leniently: any whitespace and member order, unknown members skipped, missing ones left at the
    /// defaults. False for text that is not a JSON object or whose members are not whole 32-bit numbers.
    /// </summary>
    private static bool TryParse(string text, out SaveState state)
    {
        state = new SaveState();
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "currentLevel" when !TryInt(member.Value, out state.currentLevel):
                    case "score" when !TryInt(member.Value, out state.score):
                    case "coins" when !TryInt(member.Value, out state.coins):
                        return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }

        static bool TryInt(JsonElement value, out int number)
        {
            number = 0;
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out number);
        }
    }
}
