/*
 * Checks how the progress record is loaded, cached and written as JSON under the key "Save".
 * Reading SaveState.Instance loads the record once into a cache that belongs to the current
 * engine; assigning Instance also writes the store, while assigning Transient changes the cache
 * alone. These members are static, so a test must first make an engine current, by building a
 * HeadlessHost or entering an Engine. Text that cannot be a valid record yields a new one and is
 * kept under "Save.damaged".
 */
using Harvest.Flow;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Storage;

namespace Harvest.Tests.Flow;

public class SaveStateTests
{
    /// <summary>
    /// The text goes into the store before the host is built, so the first read of Instance finds
    /// it. Building the host also makes its engine current, which SaveState relies on. A null
    /// leaves the key absent, which is a different case from an empty string.
    /// </summary>
    private static (HeadlessHost host, MemoryKeyValueStore store) Make(string? saved = null)
    {
        var store = new MemoryKeyValueStore();
        if (saved is not null) store.SetString("Save", saved);
        var host = new HeadlessHost(store: store);
        return (host, store);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Instance_WithNoSavedProgress_IsANewRecord_AndWritesNothing(string? saved)
    {
        var (_, store) = Make(saved);
        // Counted after Make, so that storing the test's own text does not count as a write by
        // SaveState.
        int writesBefore = store.WriteCount;
        var s = SaveState.Instance;
        Assert.Equal((1, 0, 0), (s.currentLevel, s.score, s.coins));
        Assert.Same(s, SaveState.Instance);
        Assert.Equal(writesBefore, store.WriteCount);
        Assert.Equal(saved is not null, store.HasKey("Save"));
    }

    [Fact]
    public void NewRecord_IsStoredAsCompactJsonInDeclarationOrder()
    {
        var (_, store) = Make();
        // Not a no-op: the getter supplies a new record and the setter writes it to the store.
        SaveState.Instance = SaveState.Instance;
        // The whole text is compared, so renaming or reordering the record's fields, or adding
        // spaces, changes the saved format and fails here.
        Assert.Equal("{\"currentLevel\":1,\"score\":0,\"coins\":0}", store.GetString("Save"));
    }

    [Fact]
    public void RecordWrittenAndReadBack_KeepsAllThreeValues()
    {
        var store = new MemoryKeyValueStore();
        using var scope = new Engine(seed: 1, store: store).Enter();
        var s = SaveState.Instance;
        s.currentLevel = 7;
        s.score = 1234;
        s.coins = int.MaxValue;
        SaveState.Instance = s;

        // A second engine over the same store has its own, empty cache and so reads the store.
        using var scope2 = new Engine(seed: 1, store: store).Enter();
        var back = SaveState.Instance;
        // A different object proves that the values came through the store and not from the first
        // engine's cache.
        Assert.NotSame(s, back);
        Assert.Equal((7, 1234, int.MaxValue), (back.currentLevel, back.score, back.coins));
    }

    [Fact]
    public void Transient_ChangesTheCacheAtOnce_ButWritesOnlyWithTheNextSavingAssignment()
    {
        var (_, store) = Make("{\"currentLevel\":2,\"score\":10,\"coins\":3}");
        int writes = store.WriteCount;

        var s = SaveState.Instance;
        s.score++;
        // The score goes from 10 to 11 in the cache, while the stored text and the write count
        // stay as they were.
        SaveState.Transient = s;
        Assert.Equal(11, SaveState.Instance.score);
        Assert.Equal(writes, store.WriteCount);
        Assert.Equal("{\"currentLevel\":2,\"score\":10,\"coins\":3}", store.GetString("Save"));

        s.coins += 30;
        SaveState.Instance = s;
        // One write carries the whole record: the score of 11 set earlier through Transient goes
        // out together with the coins, 3 + 30 = 33.
        Assert.Equal(writes + 1, store.WriteCount);
        Assert.Equal("{\"currentLevel\":2,\"score\":11,\"coins\":33}", store.GetString("Save"));
    }

    [Fact]
    public void Cache_IsPerEngine_SoTwoEnginesDoNotShareIt()
    {
        var a = new HeadlessHost();
        var sa = SaveState.Instance;
        sa.score = 99;
        SaveState.Transient = sa;

        // Building the second host makes its engine current, so Instance now means b's record.
        // MakeCurrent below switches back, and the 99 is still in the first engine's cache.
        var b = new HeadlessHost();
        Assert.Equal(0, SaveState.Instance.score);
        a.Engine.MakeCurrent();
        Assert.Equal(99, SaveState.Instance.score);
        _ = b;
    }

    [Theory]
    [InlineData("{\"currentLevel\":5}", 5, 0, 0)]
    [InlineData("{\"coins\":12}", 1, 0, 12)]
    [InlineData("{}", 1, 0, 0)]
    [InlineData(" {\n  \"score\" : 4 ,\t\"currentLevel\": 3 }\n", 3, 4, 0)]
    [InlineData("{\"currentLevel\":2,\"score\":1,\"coins\":9,\"extra\":[1,{\"a\":true}],\"name\":\"x\"}", 2, 1, 9)]
    public void Load_IsLenient_AboutWhitespaceOrderAndMissingOrUnknownMembers(string saved, int level, int score, int coins)
    {
        var (host, store) = Make(saved);
        int writes = store.WriteCount;
        var s = SaveState.Instance;
        // A missing member takes the value of a new record: {"coins":12} gives level 1, score 0
        // and 12 coins.
        Assert.Equal((level, score, coins), (s.currentLevel, s.score, s.coins));
        Assert.Equal(writes, store.WriteCount);
        // Lenient loading is not treated as damage, so nothing is logged and, as checked above,
        // the text is not rewritten.
        Assert.Empty(host.LogCapture.Lines);
    }

    [Theory]
    [InlineData("{\"currentLevel\":5,")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"currentLevel\":\"5\"}")]
    [InlineData("{\"score\":1.5}")]
    [InlineData("{\"coins\":null}")]
    [InlineData("{\"currentLevel\":99999999999}")]
    // Numbers that play can never give: levels start at 1, score and coins at 0, and none of them goes down.
    [InlineData("{\"currentLevel\":0,\"score\":100,\"coins\":50}")]
    [InlineData("{\"currentLevel\":-3}")]
    [InlineData("{\"currentLevel\":-2147483648}")]
    [InlineData("{\"currentLevel\":5,\"score\":-1}")]
    [InlineData("{\"currentLevel\":5,\"coins\":-2147483648}")]
    public void DamagedRecord_GivesNewRecord_KeepsTextUnderSecondKey_AndLogsOnce(string saved)
    {
        var (host, store) = Make(saved);
        var s = SaveState.Instance;
        // One bad member discards the whole record: {"currentLevel":5,"score":-1} gives level 1,
        // not 5. The cases cover broken syntax, a root that is no object, members of the wrong
        // type, a number too large for an int, and impossible values.
        Assert.Equal((1, 0, 0), (s.currentLevel, s.score, s.coins));
        Assert.Equal(saved, store.GetString("Save.damaged"));
        var line = Assert.Single(host.LogCapture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);

        // The damaged text is replaced only by the next saving assignment.
        Assert.Equal(saved, store.GetString("Save"));
        // Saving replaces the text under "Save" but must leave the copy under the second key
        // alone, or the damaged progress would be lost.
        SaveState.Instance = s;
        Assert.Equal("{\"currentLevel\":1,\"score\":0,\"coins\":0}", store.GetString("Save"));
        Assert.Equal(saved, store.GetString("Save.damaged"));
    }

    [Fact]
    public void Record_RoundTripsThroughTheFileStore()
    {
        // A fresh name for each run keeps leftovers and tests running at the same time out of this
        // store.
        var dir = Path.Combine(Path.GetTempPath(), "harvest-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var scope = new Engine(seed: 1, store: new FileKeyValueStore(dir)).Enter();
            var s = SaveState.Instance;
            s.currentLevel = 4;
            SaveState.Instance = s;

            // Both the engine and the store object are new, so the 4 can only come from the files
            // in the directory.
            using var scope2 = new Engine(seed: 1, store: new FileKeyValueStore(dir)).Enter();
            Assert.Equal(4, SaveState.Instance.currentLevel);
        }
        finally
        {
            // Delete throws when the directory is missing, and a failure early in the try may mean
            // it was never made.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
