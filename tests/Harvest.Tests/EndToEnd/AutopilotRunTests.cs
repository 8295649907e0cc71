/*
 * Plays whole game runs without a window, from command-line flags to the files they leave behind,
 * and checks how far the bot gets. Each run has its own temporary data directory. The flags are
 * parsed into options, GameRunner plays until its limit, and then the log, the store and the
 * analytics file are read back. Tests that need live objects, such as bales or the level labels,
 * create the GameScene themselves and inspect it after the runner has returned. Seeds and frame
 * limits are fixed where the bot plays, so a stuck bot ends in a failed assertion.
 */
using System.Globalization;
using System.Text.Json;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Storage;
using Harvest.Tests.Platform;

namespace Harvest.Tests.EndToEnd;

public class AutopilotRunTests
{
    /// <summary>
    /// Needs arguments that put both the data directory and log.txt inside the given directory,
    /// because it reads the results from there. It also expects the run to have saved: a missing
    /// store file or "Save" entry throws here, before the caller's assertions.
    /// </summary>
    private static (int code, List<string> log, JsonElement save) Run(TempDirectory dir, params string[] args)
    {
        Assert.True(HostCommandLine.TryParse(args, out var options, out var error), error);
        int code = GameRunner.Run(options, TextWriter.Null);
        var log = File.ReadAllLines(dir.File("log.txt")).ToList();
        using var store = JsonDocument.Parse(File.ReadAllText(dir.File(FileKeyValueStore.FileName)));
        // The store is a JSON object whose "Save" value is itself JSON text in a string, so it is
        // parsed twice. Clone detaches the element from its document, which lets it be returned.
        var save = JsonDocument.Parse(store.RootElement.GetProperty("Save").GetString()!).RootElement.Clone();
        return (code, log, save);
    }

    [Fact]
    public void HeadlessAutopilot_ClearsThreeLevels_AndSavesTheFourth()
    {
        using var dir = new TempDirectory();
        var (code, log, save) = Run(dir, "--headless", "--autopilot", "--levels", "3", "--seed", "1",
            "--data-dir", dir.Path, "--log-file", dir.File("log.txt"));

        Assert.Equal(0, code);
        // Keeps only the level events, in the order logged. The expected list ends with a fourth
        // start that has no finish: the run stops once the level after the third clear has begun.
        var events = log.Where(l => l.StartsWith("FBLOG: Level", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "FBLOG: LevelStart, value=0", "FBLOG: LevelFinished, value=0",
            "FBLOG: LevelStart, value=0", "FBLOG: LevelFinished, value=0",
            "FBLOG: LevelStart, value=0", "FBLOG: LevelFinished, value=0",
            "FBLOG: LevelStart, value=0",
        ], events);
        // Play begins at level 1 in an empty directory, so three clears leave 4 as the level to
        // play next.
        Assert.Equal(4, save.GetProperty("currentLevel").GetInt32());
        // A lower bound, equal to 30 coins for each of the three cleared levels; coins earned in
        // other ways may raise the total.
        Assert.True(save.GetProperty("coins").GetInt32() >= 90);
        var analytics = File.ReadAllLines(dir.File("analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"progression\":\"00004\"", StringComparison.Ordinal));
    }

    [Fact]
    public void StartLevel_PlaysFromThatLevel_AndOnlyTheGamesOwnSavesReachTheStore()
    {
        using var dir = new TempDirectory();
        Assert.True(HostCommandLine.TryParse(["--headless", "--level", "5", "--frames", "120", "--data-dir", dir.Path,
            "--log-file", dir.File("log.txt")], out var options, out _));
        // The test owns the scene, so the game can still be inspected after the runner returns.
        // Being declared after the directory, it is disposed first, before the files under it are
        // deleted.
        using var scene = new GameScene();
        Assert.Equal(0, GameRunner.Run(options, scene, TextWriter.Null));
        Assert.Equal("5", scene.Game!.ui.left.Value);
        Assert.Contains("GameAnalytics: progression Start 00005", File.ReadAllLines(dir.File("log.txt")));
        // No store file at all is accepted too; the existence check comes first so that a missing
        // file is not read. Starting at level 5 by flag must not by itself write a save.
        Assert.False(File.Exists(dir.File(FileKeyValueStore.FileName)) &&
                     File.ReadAllText(dir.File(FileKeyValueStore.FileName)).Contains("Save", StringComparison.Ordinal));
    }

    // The bot plays the first level on a terrain, where bales tumble over thousands of triangles: where its bales lie.
    private static string BalesAfterPlayingOnATerrain()
    {
        // A fresh directory per call keeps the second run from starting with the first run's save.
        using var dir = new TempDirectory();
        Assert.True(HostCommandLine.TryParse(["--headless", "--autopilot", "--level", "12", "--frames", "1500", "--seed", "1",
            "--data-dir", dir.Path, "--log-file", dir.File("log.txt")], out var options, out var error), error);
        using var scene = new GameScene();
        Assert.Equal(0, GameRunner.Run(options, scene, TextWriter.Null));
        var field = scene.Game!.field.current;
        // Guards the premise: if level 12 no longer had a terrain, the comparison would stop
        // testing what it is for.
        Assert.NotNull(field.landscape);
        var bales = field.hayRoot.GameObject.GetComponentsInChildren<Harvest.Harvester.HayRoll>();
        // Without this, two runs that dropped no bales would compare two empty strings and pass.
        Assert.True(bales.Length >= 3, $"{bales.Length} bales");
        return string.Join(";", bales.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R}"));
    }

    [Fact]
    public void TheBotOnATerrain_LeavesItsBalesWhereItLeftThemTheTimeBefore()
    {
        // Both runs use the same seed and the same process, and the positions are written in
        // round-trip form, so a difference in the last bit of one coordinate fails the test.
        Assert.Equal(BalesAfterPlayingOnATerrain(), BalesAfterPlayingOnATerrain());
    }

    /// <summary>Three minutes of game: about twice what the bot needs on these stages.</summary>
    private const int StageFrames = 3 * 60 * 60;

    [Theory]
    [InlineData(7, "obstacles=5")]  // a boss stage: barrels with crops sown right up to them
    [InlineData(12, "obstacles=5")] // another boss stage, its barrels standing on hills
    [InlineData(22, "obstacles=6")] // a third boss stage, other barrels
    [InlineData(3, "obstacles=2")]  // a box stage: two chests whose coins must be collected too
    public void Autopilot_ClearsABossOrBoxStage_SavedAtThatLevel_WithinBoundedFrames(int level, string obstacles)
    {
        using var dir = new TempDirectory();
        // With "--levels 1" the run ends after one clear, while "--frames" bounds it if the bot
        // gets stuck.
        var (code, log, save) = Run(dir, "--headless", "--autopilot", "--level", level.ToString(CultureInfo.InvariantCulture),
            "--levels", "1", "--frames", StageFrames.ToString(CultureInfo.InvariantCulture), "--seed", "1",
            "--data-dir", dir.Path, "--log-file", dir.File("log.txt"));

        // Compares with whole log lines, so "obstacles=5" does not match "obstacles=50".
        Assert.Contains(obstacles, log);
        Assert.Equal(0, code); // cleared, claimed and the next level started within the frames
        // Progression names are padded to five digits: level 7 becomes "00007".
        string progression = level.ToString("D5", CultureInfo.InvariantCulture);
        Assert.Contains($"GameAnalytics: progression Complete {progression}", log);
        Assert.Equal(level + 1, save.GetProperty("currentLevel").GetInt32());
    }

    /// <summary>
    /// Shares the body of the boss and box test; only the kind of stage differs.
    /// </summary>
    [Theory]
    [InlineData(9, "obstacles=4")]  // orchard: a floor button raises four barrels among the crops
    [InlineData(19, "obstacles=5")] // quarry: the button raises five barrels beside the bell
    [InlineData(14, "obstacles=0")] // highlands: crops on the hills of a terrain
    public void Autopilot_ClearsAButtonOrHillStage_WithinBoundedFrames(int level, string obstacles) =>
        Autopilot_ClearsABossOrBoxStage_SavedAtThatLevel_WithinBoundedFrames(level, obstacles);

    /// <summary>
    /// The three refusals are a level count without the autopilot, a level count of 0, and a start
    /// level of 0.
    /// </summary>
    [Theory]
    [InlineData("--levels", "2")]
    [InlineData("--autopilot", "--levels", "0")]
    [InlineData("--level", "0")]
    public void CommandLine_RefusesLevelFlagsThatMakeNoSense(params string[] args) =>
        Assert.False(HostCommandLine.TryParse(args, out _, out _));
}
