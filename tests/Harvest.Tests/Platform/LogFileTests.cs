/*
 * Runs the two log writers against real files in a temporary directory. FileLogSink is expected to
 * copy lines through untouched, while StateLogFile adds a header and a level, folds repeated lines
 * into a count and rotates at a size limit. The failure tests hand each writer a list's Add method
 * as its complaint callback, write several lines and then check that one message came and that
 * IsWriting is false. The other tests read the file back, mostly after disposal, because closing
 * the log also writes out a repeat count still pending.
 */
using Harvest.Platform.Diagnostics;

namespace Harvest.Tests.Platform;

public class LogFileTests
{
    /// <summary>Log file paths that cannot be written, with a word the one complaint line must carry.</summary>
    public static TheoryData<string, string> BadLogPaths => new()
    {
        { "directory", "it is a directory" },
        { "under-a-file", "harvest cannot write the log file" },
        { "/proc/version", "harvest cannot write the log file" },
        // Opens fine, then every write meets a full disk: the failure comes in the middle of the run.
        { "/dev/full", "no space left on device" },
    };

    /// <summary>
    /// Turns a case name into a real path. The "under-a-file" case uses an existing plain file as
    /// the parent directory, so nothing can be created below it; the /proc and /dev paths pass
    /// through as they are.
    /// </summary>
    private static string Resolve(TempDirectory dir, string path) => path switch
    {
        "directory" => dir.Path,
        "under-a-file" => Path.Combine(MakeFile(dir.File("plain.txt")), "harvest.log"),
        _ => path,
    };

    private static string MakeFile(string path)
    {
        File.WriteAllText(path, "x");
        return path;
    }

    [Theory]
    [MemberData(nameof(BadLogPaths))]
    public void FileLogSink_OnAPathThatCannotBeWritten_ComplainsOnceInOneLine_AndTheGameGoesOn(string path, string expected)
    {
        using var dir = new TempDirectory();
        var complaints = new List<string>();
        var target = Resolve(dir, path);
        using var sink = new FileLogSink(target, complaints.Add);
        // Five writes follow the failure, so a sink that complained per write would leave five
        // entries and fail the single-entry check below.
        for (int i = 0; i < 5; i++) sink.Write(LogLevel.Info, "line " + i);

        var line = Assert.Single(complaints);
        Assert.Contains(expected, line, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(target, line);
        Assert.DoesNotContain('\n', line);
        // A .NET stack trace indents its frames with "   at ", so this keeps the trace out of the
        // message the player sees.
        Assert.DoesNotContain("   at ", line);
        Assert.False(sink.IsWriting);
    }

    [Theory]
    [MemberData(nameof(BadLogPaths))]
    public void StateLogFile_OnAPathThatCannotBeWritten_ComplainsOnceInOneLine(string path, string expected)
    {
        using var dir = new TempDirectory();
        var complaints = new List<string>();
        var target = Resolve(dir, path);
        var log = new StateLogFile(target, complain: complaints.Add);
        // The lines differ from one another, so folding of repeats cannot be what keeps the
        // complaints down to one.
        for (int i = 0; i < 5; i++) log.Write(LogLevel.Info, "line " + i);
        // Disposed before the checks, so a second complaint raised while closing would be counted
        // too.
        log.Dispose();

        var line = Assert.Single(complaints);
        Assert.Contains(expected, line, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(target, line);
        Assert.DoesNotContain('\n', line);
        Assert.False(log.IsWriting);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, which is why the caller asserts on the result.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task FileLogSink_ThatFailsInTheMiddleOfARun_ComplainsOnce_AndTheGameGoesOn()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        // A pipe whose reader goes away: the writes that worked so far start to fail, as on a disk that fills up.
        var path = dir.File("log.pipe");
        // 0x180 is octal 600: the owner may read and write, which both ends of the pipe need.
        Assert.Equal(0, mkfifo(path, 0x180));
        // Opening a pipe for reading blocks until a writer opens it, so this runs on another
        // thread. The sink's constructor has to open the path, since the reader is awaited before
        // the first write; the ten-second limit turns a hang into a failure.
        var opening = Task.Run(() => new FileStream(path, FileMode.Open, FileAccess.Read));
        var complaints = new List<string>();
        using var sink = new FileLogSink(path, complaints.Add);
        var reader = await opening.WaitAsync(TimeSpan.FromSeconds(10));
        sink.Write(LogLevel.Info, "LevelStart");
        var buffer = new byte[64];
        // Read blocks until bytes arrive, so this also shows that a line leaves the sink at once
        // and does not sit in a buffer until disposal.
        Assert.Equal("LevelStart\n", System.Text.Encoding.UTF8.GetString(buffer, 0, reader.Read(buffer)));
        Assert.Empty(complaints);

        // With no reader left, the next write to the pipe fails although the earlier one
        // succeeded.
        reader.Dispose();
        for (int i = 0; i < 5; i++) sink.Write(LogLevel.Info, "line " + i);

        var line = Assert.Single(complaints);
        Assert.StartsWith($"Harvest cannot write the log file {path} (", line);
        Assert.False(sink.IsWriting);
    }

    [Fact]
    public void FileLogSink_WritesEveryLineExactlyAsWritten_RepeatsIncluded()
    {
        using var dir = new TempDirectory();
        var path = dir.File("sub/log.txt");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "VexloKit :On RewardLoad Success");
            sink.Write(LogLevel.Info, "VexloKit :On RewardLoad Success");
            sink.Write(LogLevel.Error, "Failed To Display Rewarded Ad :: Error = 1001 :: Ad Unit ID = r");
        }
        Assert.Equal(
            "VexloKit :On RewardLoad Success\nVexloKit :On RewardLoad Success\nFailed To Display Rewarded Ad :: Error = 1001 :: Ad Unit ID = r\n",
            File.ReadAllText(path));
    }

    [Fact]
    public void StateLogFile_WritesARepeatedLineOnce_WithItsCount()
    {
        using var dir = new TempDirectory();
        var path = dir.File("state/harvest.log");
        using (var log = new StateLogFile(path))
        {
            log.Write(LogLevel.Info, "LevelStart");
            // Thirty equal lines come out as the line itself plus a count of 29, which is written
            // when the different warning line arrives.
            for (int i = 0; i < 30; i++) log.Write(LogLevel.Info, "VexloKit :On RewardLoad Success");
            log.Write(LogLevel.Warning, "No audio device; the game runs silent.");
            log.Write(LogLevel.Info, "single");
            // No other line follows this repeat, so its "1 more time" can come only from disposing
            // the log.
            log.Write(LogLevel.Info, "single");
        }
        var lines = File.ReadAllLines(path);
        Assert.StartsWith("---- Harvest started ", lines[0]);
        // The header is skipped and the 13 characters ahead of the level are cut from the
        // remaining lines, so the comparison does not depend on them.
        Assert.Equal(
            ["INFO  LevelStart", "INFO  VexloKit :On RewardLoad Success", "INFO  (the line above 29 more times)",
             "WARN  No audio device; the game runs silent.", "INFO  single", "INFO  (the line above 1 more time)"],
            lines.Skip(1).Select(l => l[13..]).ToArray());
    }

    [Fact]
    public void StateLogFile_ALineThatGoesOnRepeating_HasItsCountWrittenEveryFewSeconds()
    {
        using var dir = new TempDirectory();
        var path = dir.File("harvest.log");
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The lambda captures the variable now, so advancing it in the loop moves the log's clock
        // without any waiting.
        var log = new StateLogFile(path, clock: () => now);
        // 30 lines a second for 25 seconds, with nothing else said: the count comes every ten seconds.
        for (int i = 0; i < 750; i++)
        {
            log.Write(LogLevel.Info, "poll");
            now = now.AddSeconds(1.0 / 30);
        }
        var counts = File.ReadAllLines(path).Count(l => l.Contains("(the line above", StringComparison.Ordinal));
        // In 25 seconds the count falls due at about 10 and 20 seconds. The last 5 seconds of
        // repeats stay pending until Dispose, which makes the third count.
        Assert.Equal(2, counts);
        log.Dispose();
        Assert.Equal(3, File.ReadAllLines(path).Count(l => l.Contains("(the line above", StringComparison.Ordinal)));
    }

    [Fact]
    public void StateLogFile_StaysBounded_RotatingIntoOneOlderFile()
    {
        using var dir = new TempDirectory();
        var path = dir.File("harvest.log");
        const long max = 4096;
        for (int run = 0; run < 3; run++)
        {
            using var log = new StateLogFile(path, max);
            // At about 34 bytes a line, 500 lines come to some 17,000 bytes, so one run passes the
            // 4096 limit several times; three runs also show that the limit holds when an existing
            // file is reopened.
            for (int i = 0; i < 500; i++) log.Write(LogLevel.Info, $"run {run} line {i}");
        }
        Assert.InRange(new FileInfo(path).Length, 1, max);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, max);
        // Exactly two files means that a rotation replaces the older ".1" file and starts no
        // further one.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
        Assert.EndsWith("run 2 line 499", File.ReadAllLines(path)[^1]);
    }

    /// <summary>
    /// An absolute XDG_STATE_HOME is used as given; a relative or empty one is passed over in
    /// favour of .local/state under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/state", "/home/ann", "/xdg/state/harvest/harvest.log")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/harvest/harvest.log")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/harvest/harvest.log")]
    public void StateLogFile_DefaultPath_FollowsTheXdgStateDirectory(string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, StateLogFile.DefaultPath(k => env.GetValueOrDefault(k)));
    }
}
