using Harvest.Platform.Diagnostics;
using Harvest.Platform.Storage;

namespace Harvest.Tests.Platform;

public class FileKeyValueStoreTests
{
    private static (DebugLog log, MemoryLogSink lines) MakeLog()
    {
        var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    [Fact]
    public void Values_SurviveIntoANewInstance_WithQuotesAndUnicodeIntact()
    {
        using var dir = new TempDirectory();
        var first = new FileKeyValueStore(dir.Path);
        first.SetString("Save", "{\"currentLevel\":3,\"score\":12,\"coins\":40}");
        first.SetString("name", "Ährenfeld \"north\"\n");
        first.SetString("gone", "x");
        first.DeleteKey("gone");

        var second = new FileKeyValueStore(dir.Path);
        Assert.Equal("{\"currentLevel\":3,\"score\":12,\"coins\":40}", second.GetString("Save"));
        Assert.Equal("Ährenfeld \"north\"\n", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal("fallback", second.GetString("gone", "fallback"));
    }

    [Fact]
    public void SetString_CreatesMissingDataDirectory()
    {
        using var dir = new TempDirectory();
        var nested = Path.Combine(dir.Path, "a", "b", "harvest");
        var store = new FileKeyValueStore(nested);
        Assert.False(store.HasKey("k"));
        Assert.False(Directory.Exists(nested)); // reading alone creates nothing
        store.SetString("k", "v");
        Assert.True(File.Exists(Path.Combine(nested, FileKeyValueStore.FileName)));
    }

    [Fact]
    public void FailedWrite_LeavesPreviousFileContent_AndLogsOneError()
    {
        using var dir = new TempDirectory();
        new FileKeyValueStore(dir.Path).SetString("Save", "old");
        var before = File.ReadAllBytes(dir.File(FileKeyValueStore.FileName));

        var (log, lines) = MakeLog();
        // Writes half the new content, then dies, as a kill or a full disk would.
        var failing = new FileKeyValueStore(dir.Path, log, (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("disk full");
        });
        failing.SetString("Save", "new and much longer content");

        Assert.Equal(before, File.ReadAllBytes(dir.File(FileKeyValueStore.FileName)));
        Assert.Equal("old", new FileKeyValueStore(dir.Path).GetString("Save"));
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk full"));
        // The value stays in memory, so this run goes on with it.
        Assert.Equal("new and much longer content", failing.GetString("Save"));
    }

    [Fact]
    public void LeftoverTempFileOfAKilledWrite_IsIgnoredAndRemoved()
    {
        using var dir = new TempDirectory();
        new FileKeyValueStore(dir.Path).SetString("Save", "kept");
        var temp = dir.File(FileKeyValueStore.FileName + FileKeyValueStore.TempSuffix);
        File.WriteAllText(temp, "{\"Save\":\"half writ");

        var (log, lines) = MakeLog();
        var store = new FileKeyValueStore(dir.Path, log);
        Assert.Equal("kept", store.GetString("Save"));
        Assert.False(File.Exists(temp));
        Assert.Empty(lines.Lines);
    }

    [Theory]
    [InlineData("{\"Save\":\"x\"")]          // cut off
    [InlineData("")]                         // empty file
    [InlineData("[\"Save\",\"x\"]")]         // not an object
    [InlineData("{\"Save\":{\"level\":1}}")] // value is not text
    [InlineData("{\"Save\":5}")]
    [InlineData("\u0000\u0000\u0000")]
    public void DamagedFile_IsMovedAsideWithOneLogLine_AndStoreStartsEmpty(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        File.WriteAllText(path, content);

        var (log, lines) = MakeLog();
        var store = new FileKeyValueStore(dir.Path, log);
        Assert.False(store.HasKey("Save"));

        var aside = Directory.GetFiles(dir.Path, FileKeyValueStore.FileName + FileKeyValueStore.DamagedInfix + "*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(path));
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Path.GetFileName(aside[0]), line.Text);

        // The game carries on and saves into a fresh file; the damaged copy stays.
        store.SetString("Save", "fresh");
        Assert.Equal("fresh", new FileKeyValueStore(dir.Path).GetString("Save"));
        Assert.True(File.Exists(aside[0]));
    }

    [Fact]
    public void DamagedFileTwiceInOneSecond_KeepsBothCopies()
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        File.WriteAllText(path, "first{");
        _ = new FileKeyValueStore(dir.Path).HasKey("x");
        File.WriteAllText(path, "second{");
        _ = new FileKeyValueStore(dir.Path).HasKey("x");

        var contents = Directory.GetFiles(dir.Path, "*" + FileKeyValueStore.DamagedInfix + "*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first{", "second{" }, contents);
    }

    [Fact]
    public void Resolve_PrefersOverride_ThenXdgDataHome_ThenHomeLocalShare()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/home/p" };
        Assert.Equal(Path.GetFullPath("/tmp/mine"), DataDirectory.Resolve("/tmp/mine", k => env.GetValueOrDefault(k)));
        Assert.Equal("/xdg/harvest", DataDirectory.Resolve(null, k => env.GetValueOrDefault(k)));
        env["XDG_DATA_HOME"] = "relative/ignored";
        Assert.Equal("/home/p/.local/share/harvest", DataDirectory.Resolve("", k => env.GetValueOrDefault(k)));
        env.Remove("XDG_DATA_HOME");
        Assert.Equal("/home/p/.local/share/harvest", DataDirectory.Resolve(null, k => env.GetValueOrDefault(k)));
    }
}
