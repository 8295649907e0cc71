/*
 * Writes one damaged or odd file into a fresh data directory, runs the headless game for 120
 * frames over it and checks the outcome. Each row of Cases gives the file and the expected result:
 * the two level labels, the advertisement length and the complaint, if one is due. A single test
 * method plays the rows, so a new kind of bad file needs only a new row.
 */
using System.Text;
using System.Text.Json;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Services;
using Harvest.Platform.Storage;
using Harvest.Tests.Platform;

namespace Harvest.Tests.EndToEnd;

/// <summary>
/// Files in the data directory that a careless editor, an old version or a damaged disk leave behind, and what the
/// game makes of each: it starts, plays and says what it did in one line, never with a stack trace.
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// Put into the content itself, while the files are written with an encoder that adds no mark,
    /// so a file holds exactly one.
    /// </summary>
    private const string Bom = "\uFEFF";

    /// <summary>
    /// Chooses what is put on disk: the store file, a directory bearing the store file's name, or
    /// the settings file.
    /// </summary>
    public enum DataFile { Store, StoreAsDirectory, Settings }

    /// <summary>
    /// Builds the store's shape, an object whose "Save" value is the record as text. Serializing
    /// escapes the inner quotes, so a row can give the record as plain JSON.
    /// </summary>
    private static string SaveEntry(string record) => JsonSerializer.Serialize(new Dictionary<string, string> { ["Save"] = record });

    /// <summary>
    /// A bad value discards the whole record, not just its own field: level 5 with coins -1 shows
    /// level 1. At the largest int the next level stays at 2147483647 instead of wrapping to a
    /// negative number. Advertisement seconds are brought into range: -4 becomes 0, and 1e39, which
    /// no float can hold, becomes the longest allowed. A null last column means that nothing may be
    /// said.
    /// </summary>
    public static TheoryData<string, DataFile, string, string, string, float, string?> Cases => new()
    {
        // case, which file, its content, level shown, next level shown, advertisement seconds, the one line said
        { "store.json after a byte-order mark", DataFile.Store, Bom + SaveEntry("{\"currentLevel\":5,\"score\":100,\"coins\":50}"), "5", "6", 5f, null },
        { "saved level 0", DataFile.Store, SaveEntry("{\"currentLevel\":0,\"score\":100,\"coins\":50}"), "1", "2", 5f, "level 0, below the first" },
        { "saved level below 0", DataFile.Store, SaveEntry("{\"currentLevel\":-7}"), "1", "2", 5f, "level -7, below the first" },
        { "saved coins below 0", DataFile.Store, SaveEntry("{\"currentLevel\":5,\"coins\":-1}"), "1", "2", 5f, "coins -1, below 0" },
        { "saved level at the largest number", DataFile.Store, SaveEntry("{\"currentLevel\":2147483647}"), "2147483647", "2147483647", 5f, null },
        { "a directory in place of store.json", DataFile.StoreAsDirectory, "", "1", "2", 5f, "playing without saving" },
        { "settings.json after a byte-order mark", DataFile.Settings, Bom + "{\"ads\":{\"durationSeconds\":2}}", "1", "2", 2f, null },
        { "advertisements beyond a float", DataFile.Settings, "{\"ads\":{\"durationSeconds\":1e39}}", "1", "2", AdKitSettings.LongestSeconds, "\"ads.durationSeconds\"" },
        { "advertisements of a billion seconds", DataFile.Settings, "{\"ads\":{\"durationSeconds\":1e9}}", "1", "2", AdKitSettings.LongestSeconds, "\"ads.durationSeconds\"" },
        { "advertisements of negative seconds", DataFile.Settings, "{\"ads\":{\"durationSeconds\":-4}}", "1", "2", 0f, "\"ads.durationSeconds\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadDataFile_GivesItsSoundBehaviour_InOneLine(string name, DataFile file, string content, string level,
        string next, float adSeconds, string? said)
    {
        using var dir = new TempDirectory();
        switch (file)
        {
            case DataFile.Store: File.WriteAllText(dir.File(FileKeyValueStore.FileName), content, new UTF8Encoding(false)); break;
            case DataFile.StoreAsDirectory: Directory.CreateDirectory(dir.File(FileKeyValueStore.FileName)); break;
            case DataFile.Settings: File.WriteAllText(dir.File(ServiceSettings.FileName), content, new UTF8Encoding(false)); break;
        }
        // No autopilot and no start level are given, so the level shown comes from the store or
        // from a new game.
        Assert.True(HostCommandLine.TryParse(["--headless", "--frames", "120", "--data-dir", dir.Path, "--log-file", dir.File("log.txt")],
            out var options, out var error), error);

        using var scene = new GameScene();
        // The case name is the failure message, which tells the rows apart.
        Assert.True(GameRunner.Run(options, scene, TextWriter.Null) == 0, name);

        var log = File.ReadAllLines(dir.File("log.txt"));
        // Stack trace lines begin with three spaces and "at", so a trace is caught even when its
        // heading does not contain "Exception".
        Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal));
        Assert.Equal((level, next), (scene.Game!.ui.left.Value, scene.Game.ui.right.Value));
        Assert.Equal(adSeconds, scene.Services!.Ads.Settings.AdDuration);
        // Only lines from these three sources count as complaints; the rest of the log is free to
        // say anything.
        string[] complaints = ["Store:", "SaveState:", "Settings:"];
        var complained = log.Where(l => complaints.Any(c => l.StartsWith(c, StringComparison.Ordinal))).ToList();
        // Single makes a second complaint fail as well, even if one of the two has the expected
        // text.
        if (said is null) Assert.Empty(complained);
        else Assert.Contains(said, Assert.Single(complained));
    }
}
