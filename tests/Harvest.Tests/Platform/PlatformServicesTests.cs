/*
 * Checks the services an engine carries: haptics, analytics, install attribution, and the settings
 * that tune them and the advertisements. Each engine has its own set, made by default or put in
 * place with Install, and the tests reach the services through that set. ServiceSettings.Load is
 * given a directory, a log and a lookup for environment variables, so files and environment can be
 * staged without touching the real ones. Bad settings must yield usable values and a log line, and
 * the attribution key must stay out of the log.
 */
using System.Text.Json;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;

namespace Harvest.Tests.Platform;

public class PlatformServicesTests
{
    /// <summary>
    /// 32 capital letters and digits, the form a key must have to connect; the bad keys below each
    /// break one part of that.
    /// </summary>
    private const string ValidKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";

    [Fact]
    public void Services_ArePerEngine_AndAnInstalledSetReplacesTheDefault()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        // Asking twice must give the same set, or state such as recorded pulses would be lost
        // between calls.
        Assert.Same(PlatformServices.Of(a.Engine), PlatformServices.Of(a.Engine));
        Assert.NotSame(PlatformServices.Of(a.Engine), PlatformServices.Of(b.Engine));
        Assert.Null(PlatformServices.Of(a.Engine).DataDirectory);

        var mine = PlatformServices.Install(b.Engine, new PlatformServices(b.Engine, null, new ServiceSettings()));
        Assert.Same(mine, PlatformServices.Of(b.Engine));
        Assert.Same(mine, PlatformServices.Current); // b was created last on this thread
    }

    /// <summary>
    /// Going over the limit trims the list to half of it, the new pulse included, but never below
    /// one. With a limit of 10 the 11th pulse leaves 5, and so do the 17th and the 23rd; two more
    /// make the 7 kept after 25. With a limit of 1, half rounds down to 0 and the newest pulse
    /// alone stays.
    /// </summary>
    [Theory]
    [InlineData(10, 9, 9)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 11, 5)]    // the eleventh drops the older half first
    [InlineData(10, 25, 7)]
    [InlineData(1, 3, 1)]
    public void Haptics_KeepAtMostTheirLimit_DroppingTheOlderHalf_NewestLast(int limit, int pulses, int kept)
    {
        var host = new HeadlessHost();
        var haptics = PlatformServices.Of(host.Engine).Haptics;
        haptics.PulseLimit = limit;
        for (int i = 0; i < pulses; i++)
        {
            // The two kinds alternate so that the last entry shows whether the newest pulse was
            // kept, and the step after each gives every pulse a time of its own.
            haptics.Play(i % 2 == 0 ? HapticImpact.HeavyImpact : HapticImpact.Success);
            host.Step();
        }
        Assert.Equal(kept, haptics.Pulses.Count);
        Assert.Equal((pulses - 1) % 2 == 0 ? HapticImpact.HeavyImpact : HapticImpact.Success, haptics.Pulses[^1].Impact);
        // Strictly rising times show that trimming kept the order. A single pulse has no
        // neighbour, so the check then holds by itself.
        Assert.True(haptics.Pulses.Zip(haptics.Pulses.Skip(1)).All(p => p.First.Time < p.Second.Time));
    }

    [Fact]
    public void Haptics_RecordEveryPulseWithTheGameTime()
    {
        var host = new HeadlessHost(frameTime: 0.25f);
        var haptics = PlatformServices.Of(host.Engine).Haptics;
        haptics.Play(HapticImpact.Selection);
        // Two frames of 0.25 put the game time at 0.5. The two pulses played there are equal in
        // kind and time, and both must be kept.
        host.Step(2);
        haptics.Play(HapticImpact.HeavyImpact);
        haptics.Play(HapticImpact.HeavyImpact);
        Assert.Equal(new[]
        {
            new HapticPulse(HapticImpact.Selection, 0f),
            new HapticPulse(HapticImpact.HeavyImpact, 0.5f),
            new HapticPulse(HapticImpact.HeavyImpact, 0.5f),
        }, haptics.Pulses);
        Assert.Equal(2, haptics.Count(HapticImpact.HeavyImpact));
        haptics.Clear();
        Assert.Empty(haptics.Pulses);
    }

    [Fact]
    public void Analytics_HoldsEventsUntilInitialised_ThenAppendsJsonLinesAndLogsThemInOrder()
    {
        using var dir = new TempDirectory();
        var host = new HeadlessHost();
        var services = PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, dir.Path));
        var analytics = services.Analytics;
        var path = dir.File(GameAnalytics.FileName);

        analytics.AddProgressionEvent(ProgressionStatus.Start, "00001");
        // Before Initialize an event is held in memory only, and not even an empty file may
        // appear.
        Assert.False(File.Exists(path));
        Assert.Single(analytics.Events);

        // This writes out the event held so far; later events are appended as they come, which
        // gives three lines in the order they were added.
        analytics.Initialize();
        host.Step();
        analytics.AddProgressionEvent(ProgressionStatus.Complete, "00001");
        analytics.AddProgressionEvent(ProgressionStatus.Fail, "00002");
        analytics.Initialize(); // a second start-up call writes nothing twice

        // No byte-order mark: a JSON-lines reader would take it as part of the first line.
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "Start", "Complete", "Fail" }, parsed.Select(p => p.GetProperty("status").GetString()));
        Assert.Equal(new[] { "00001", "00001", "00002" }, parsed.Select(p => p.GetProperty("progression").GetString()));
        Assert.All(parsed, p => Assert.Equal("progression", p.GetProperty("event").GetString()));
        Assert.Equal(new[]
        {
            "GameAnalytics: progression Start 00001",
            "GameAnalytics: progression Complete 00001",
            "GameAnalytics: progression Fail 00002",
        }, host.LogCapture.Texts);
    }

    [Fact]
    public void Analytics_WithoutADataDirectory_OnlyLogs()
    {
        var host = new HeadlessHost();
        var analytics = PlatformServices.Of(host.Engine).Analytics;
        // Having no directory means having no file path, so events go to the log alone and
        // Initialize must cope with that.
        Assert.Null(analytics.FilePath);
        analytics.Initialize();
        analytics.AddProgressionEvent(ProgressionStatus.Start, "00007");
        Assert.Equal(new[] { "GameAnalytics: progression Start 00007" }, host.LogCapture.Texts);
    }

    [Theory]
    [InlineData(null, ValidKey, ValidKey)]                               // file only
    [InlineData("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ", ValidKey, "ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ")] // environment wins
    [InlineData("  ", ValidKey, ValidKey)]                               // blank environment is no setting
    [InlineData(null, null, null)]
    public void AttributionKey_ComesFromTheEnvironment_ElseFromSettingsJson(string? environment, string? file, string? expected)
    {
        using var dir = new TempDirectory();
        // With no key given the file isn't written at all, so the last case also covers a missing
        // settings file.
        if (file is not null) File.WriteAllText(dir.File(ServiceSettings.FileName), $"{{\"attributionKey\":\"{file}\"}}");
        // The lookup answers for the attribution variable only, so the result doesn't depend on
        // the environment of the machine running the tests.
        var settings = ServiceSettings.Load(dir.Path, new DebugLog(),
            name => name == InstallAttribution.KeyEnvironmentVariable ? environment : null);
        Assert.Equal(expected, settings.AttributionKey);
    }

    [Theory]
    [InlineData(ValidKey, true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", false)] // lower case
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ01234", false)]  // 31 characters
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ01234-", false)]
    [InlineData(null, false)]
    public void Attribution_ConnectsOnlyWithAValidKey_AndNeverLogsTheKey(string? key, bool connects)
    {
        var host = new HeadlessHost();
        var settings = new ServiceSettings { AttributionKey = key };
        var services = PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, settings));
        var attribution = services.Attribution;

        var handle = attribution.GetHandle(attribution.ConfiguredKey);
        handle.Connect();
        // A second handle for the same key must count as another connection when the key is valid,
        // yet must not repeat the complaint when it isn't: hence 2 lines against 1.
        attribution.GetHandle(attribution.ConfiguredKey).Connect(); // reconnect on resume

        Assert.Equal(connects, attribution.IsConnected);
        Assert.Equal(connects ? 2 : 0, attribution.ConnectCount);
        Assert.Equal(connects ? 2 : 1, host.LogCapture.Lines.Count); // a missing key is reported once
        if (key is not null)
        {
            // The handle's text is checked as well as the log, since a handle is easily written
            // into a message. A null key leaves nothing to search for.
            Assert.All(host.LogCapture.Texts, t => Assert.DoesNotContain(key, t));
            Assert.DoesNotContain(key, handle.ToString());
        }
    }

    [Fact]
    public void SettingsFile_TunesTheAdKit_AndReportsBadFieldsWithoutTheKey()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File(ServiceSettings.FileName), """
            { "attributionKey": "SECRETSECRETSECRETSECRETSECRET12",
              "ads": { "loadDelaySeconds": 2.5, "fill": false, "displayFailureCode": 7,
                       "watchToEnd": "yes", "durationSeconds": 3, "colour": 1 } }
            """);
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // Two fields are bad in different ways: watchToEnd has the wrong type and colour is
        // unknown. Each costs one line, and the good field between them must still be applied.
        var s = ServiceSettings.Load(dir.Path, log, _ => null);

        Assert.Equal(2.5f, s.Ads.LoadDelay);
        Assert.False(s.Ads.Fill);
        Assert.Equal(7, s.Ads.DisplayFailureCode);
        Assert.True(s.Ads.WatchToEnd); // the bad value is ignored
        Assert.Equal(3f, s.Ads.AdDuration);
        Assert.Equal(2, lines.Lines.Count);
        Assert.Contains(lines.Texts, t => t.Contains("ads.watchToEnd"));
        Assert.Contains(lines.Texts, t => t.Contains("ads.colour"));
        // Looks for a fragment of the key, so that a shortened key in a message fails too.
        Assert.All(lines.Texts, t => Assert.DoesNotContain("SECRET", t));
    }

    /// <summary>
    /// Takes raw bytes so that a test can fix the exact start of the file. Settings and log lines
    /// are both in memory before the directory is disposed of on return.
    /// </summary>
    private static (ServiceSettings settings, List<string> lines) LoadSettings(byte[] content)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File(ServiceSettings.FileName), content);
        var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (ServiceSettings.Load(dir.Path, log, _ => null), sink.Texts.ToList());
    }

    [Fact]
    public void SettingsFile_StartingWithAByteOrderMark_IsReadNormally()
    {
        // The first three bytes are the UTF-8 byte-order mark that some editors put in front. It
        // must be skipped without a log line, or a sound file would be treated as damaged.
        var (s, lines) = LoadSettings([0xEF, 0xBB, 0xBF, .. "{\"ads\":{\"durationSeconds\":2,\"watchToEnd\":false}}"u8]);
        Assert.Equal(2f, s.Ads.AdDuration);
        Assert.False(s.Ads.WatchToEnd);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("durationSeconds", "1e39", AdKitSettings.LongestSeconds)] // beyond a float: infinity, no advertisement would ever end
    [InlineData("durationSeconds", "1e9", AdKitSettings.LongestSeconds)]
    [InlineData("durationSeconds", "-1", 0f)]
    [InlineData("loadDelaySeconds", "1e39", AdKitSettings.LongestSeconds)] // no advertisement would ever load
    [InlineData("loadDelaySeconds", "-0.5", 0f)]
    public void AdTimes_OutsideASensibleRange_AreClamped_WithOneLine(string member, string value, float expected)
    {
        var (s, lines) = LoadSettings(System.Text.Encoding.UTF8.GetBytes($"{{\"ads\":{{\"{member}\":{value}}}}}"));
        Assert.Equal(expected, member == "durationSeconds" ? s.Ads.AdDuration : s.Ads.LoadDelay);
        var line = Assert.Single(lines);
        Assert.Contains("ads." + member, line);
        // The line must name the value used in place of the bad one, written the same way under
        // any culture.
        Assert.Contains(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
    }

    [Theory]
    [InlineData(float.NaN, 5f, 0.5f)] // no time at all: the defaults
    [InlineData(float.PositiveInfinity, AdKitSettings.LongestSeconds, AdKitSettings.LongestSeconds)]
    [InlineData(-3f, 0f, 0f)]
    public void AdTimes_SetByAHost_StayInTheSameRange(float value, float duration, float loadDelay)
    {
        // One value goes to both properties, since the range is kept by the setters and not just
        // by the file reader. NaN can't be clamped, so each property falls back to its own
        // default, 5 and 0.5.
        var ads = new AdKitSettings { AdDuration = value, LoadDelay = value };
        Assert.Equal(duration, ads.AdDuration);
        Assert.Equal(loadDelay, ads.LoadDelay);
    }

    /// <summary>
    /// The first text breaks off in the middle; the second is valid JSON but has no object at its
    /// root. Both must end in the defaults with a single line, and not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"attributionKey\": ")]
    [InlineData("[1]")]
    public void DamagedSettingsFile_GivesDefaultsAndOneLogLine(string content)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File(ServiceSettings.FileName), content);
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var s = ServiceSettings.Load(dir.Path, log, _ => null);
        Assert.Null(s.AttributionKey);
        Assert.True(s.Ads.Fill);
        Assert.Single(lines.Lines);
    }
}
