/*
 * Checks the key-value store that keeps its values in one JSON file, mostly by how it behaves when
 * that file is damaged, unreadable or only half written. Each test works in its own temporary
 * directory, and what reached the disk is read back through a second store on the same directory.
 * Failures are injected through a write callback or through StoreFileOperations, and MakeLog
 * supplies a log whose lines can be counted. The rule behind most tests is that old data is never
 * overwritten unless it was read or moved aside, and that trouble is logged once instead of
 * thrown. The last test covers the choice of data directory.
 */
using System.Text;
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

        // There is no save call in between: each SetString and DeleteKey has to reach the disk by
        // itself for this instance to see it.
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
        // Compared as bytes, so even a change that still parses to the same value would show.
        var before = File.ReadAllBytes(dir.File(FileKeyValueStore.FileName));

        var (log, lines) = MakeLog();
        // Writes half the new content, then dies, as a kill or a full disk would.
        var failing = new FileKeyValueStore(dir.Path, log, (stream, bytes) =>
        {
            // Half of the content is out when the exception comes, so the old file can survive
            // only if this stream belongs to some other file.
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("disk full");
        });
        // The IOException must not escape from here; it ends up as the one error line checked
        // below.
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
        // The name a save uses for its temporary file, holding JSON that stops in the middle of a
        // value.
        var temp = dir.File(FileKeyValueStore.FileName + FileKeyValueStore.TempSuffix);
        File.WriteAllText(temp, "{\"Save\":\"half writ");

        var (log, lines) = MakeLog();
        var store = new FileKeyValueStore(dir.Path, log);
        // Asking for a value first makes sure the store has loaded before the leftover is looked
        // for. The clean-up is routine, so it logs nothing.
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
        // Makes the store read the file, which is when the damage is found and the file is moved.
        Assert.False(store.HasKey("Save"));

        var aside = Directory.GetFiles(dir.Path, FileKeyValueStore.FileName + FileKeyValueStore.DamagedInfix + "*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(path));
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // The log line names the copy, so whoever reads the log can find the old data.
        Assert.Contains(Path.GetFileName(aside[0]), line.Text);

        // The game carries on and saves into a fresh file; the damaged copy stays.
        store.SetString("Save", "fresh");
        Assert.Equal("fresh", new FileKeyValueStore(dir.Path).GetString("Save"));
        Assert.True(File.Exists(aside[0]));
    }

    /// <summary>A store file holding level 5, score 100 and coins 50.</summary>
    private const string SavedProgress = "{\"Save\":\"{\\\"currentLevel\\\":5,\\\"score\\\":100,\\\"coins\\\":50}\"}";

    /// <summary>
    /// Matches whatever follows the infix, since the store adds an ending of its own to tell copies
    /// apart.
    /// </summary>
    private static string[] AsideCopies(TempDirectory dir) =>
        Directory.GetFiles(dir.Path, FileKeyValueStore.FileName + FileKeyValueStore.DamagedInfix + "*");

    /// <summary>
    /// Takes the read permission from the file. Root reads it all the same, so there the store gets a reader that
    /// fails as the system does for everyone else.
    /// </summary>
    private static StoreFileOperations WithoutReadPermission(string path)
    {
        // Only Read is replaced; writing and moving still go to the real file system, so the file
        // can be moved aside although it cannot be read.
        var refusing = StoreFileOperations.Default with { Read = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.") };
        if (OperatingSystem.IsWindows()) return refusing;
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            // Tries whether the missing permission has any effect. If opening fails, the real
            // operations will fail in the same way and are returned; if it succeeds, the account
            // ignores permissions and the refusing reader is needed.
            using (File.OpenRead(path)) { }
        }
        catch (UnauthorizedAccessException)
        {
            return StoreFileOperations.Default;
        }
        return refusing;
    }

    [Fact]
    public void UnreadableFile_IsKeptAsideUntouched_SaidOnce_AndTheGameSavesIntoANewOne()
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        File.WriteAllText(path, SavedProgress);

        var (log, lines) = MakeLog();
        var store = new FileKeyValueStore(dir.Path, log, WithoutReadPermission(path));
        Assert.False(store.HasKey("Save"));
        store.SetString("Save", "level 2");
        // A second save shows that the new file can be written repeatedly and that the error is
        // not logged again.
        store.SetString("Save", "level 3");

        var aside = Assert.Single(AsideCopies(dir));
        // A move keeps the file's mode, so the copy is still unreadable and needs its permissions
        // back before its content can be compared.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(SavedProgress, File.ReadAllText(aside));
        Assert.Equal("level 3", new FileKeyValueStore(dir.Path).GetString("Save"));
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Path.GetFileName(aside), line.Text);
    }

    [Fact]
    public void UnreadableFileThatCannotBeMovedAside_IsLeftAsItIs_AndTheRunPlaysWithoutSaving_SaidOnce()
    {
        // A directory where the file belongs: reading it is refused, to root too, and a file move cannot take it.
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        Directory.CreateDirectory(path);
        // A file inside the directory, to show afterwards that neither the directory nor its
        // content was touched.
        File.WriteAllText(Path.Combine(path, "mine"), "kept");

        var (log, lines) = MakeLog();
        var store = new FileKeyValueStore(dir.Path, log);
        Assert.False(store.HasKey("Save"));
        store.SetString("Save", "a");
        // Both saves stay in memory only, and the second must not add another log line.
        store.SetString("Save", "b");

        Assert.Equal("b", store.GetString("Save")); // the run goes on with its values in memory
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "mine")));
        Assert.Single(Directory.GetFileSystemEntries(path));
        Assert.Single(Directory.GetFileSystemEntries(dir.Path)); // nothing set aside, no temporary file left
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("without saving", line.Text);
    }

    [Fact]
    public void DamagedFileThatCannotBeMovedAside_IsNeverOverwritten()
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        // Cut off in the middle of the inner text, so it cannot be parsed and counts as damaged.
        File.WriteAllText(path, "{\"Save\":\"{\\\"currentLevel\\\":5");

        var (log, lines) = MakeLog();
        // Reading works but moving fails, so the damaged file stays where the store would save.
        // The store must then give up saving for this run, because writing would destroy the only
        // copy.
        var files = StoreFileOperations.Default with { Move = (_, _) => throw new IOException("Read-only file system") };
        var store = new FileKeyValueStore(dir.Path, log, files);
        store.SetString("Save", "fresh");

        Assert.Equal("{\"Save\":\"{\\\"currentLevel\\\":5", File.ReadAllText(path));
        Assert.Equal("fresh", store.GetString("Save"));
        var line = Assert.Single(lines.Lines);
        Assert.Contains("without saving", line.Text);
    }

    [Fact]
    public void FileStartingWithAByteOrderMark_IsReadNormally()
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        // The three bytes are the UTF-8 byte order mark; what follows is an ordinary store file.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(SavedProgress)]);

        var (log, lines) = MakeLog();
        var store = new FileKeyValueStore(dir.Path, log);
        // The value is itself JSON kept as text, so the store undoes one level of escaping and
        // returns the inner object as a string.
        Assert.Equal("{\"currentLevel\":5,\"score\":100,\"coins\":50}", store.GetString("Save"));
        Assert.Empty(lines.Lines);
        Assert.Empty(AsideCopies(dir));
    }

    [Fact]
    public void DamagedFileTwiceInOneSecond_KeepsBothCopies()
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileKeyValueStore.FileName);
        File.WriteAllText(path, "first{");
        // The store is wanted only for its load, which moves the damaged file away and frees the
        // path for the second one.
        _ = new FileKeyValueStore(dir.Path).HasKey("x");
        File.WriteAllText(path, "second{");
        _ = new FileKeyValueStore(dir.Path).HasKey("x");

        // Sorted because the order in which a directory lists its files is not fixed.
        var contents = Directory.GetFiles(dir.Path, "*" + FileKeyValueStore.DamagedInfix + "*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first{", "second{" }, contents);
    }

    [Fact]
    public void Resolve_PrefersOverride_ThenXdgDataHome_ThenHomeLocalShare()
    {
        // The environment is handed in as a lookup function, so the test neither reads nor changes
        // the variables of the real process.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/home/p" };
        // An override is used as the directory itself, with no harvest folder added, unlike the
        // two fallbacks.
        Assert.Equal(Path.GetFullPath("/tmp/mine"), DataDirectory.Resolve("/tmp/mine", k => env.GetValueOrDefault(k)));
        Assert.Equal("/xdg/harvest", DataDirectory.Resolve(null, k => env.GetValueOrDefault(k)));
        // A relative XDG_DATA_HOME is passed over as if it were not set, so the choice falls to
        // HOME.
        env["XDG_DATA_HOME"] = "relative/ignored";
        Assert.Equal("/home/p/.local/share/harvest", DataDirectory.Resolve("", k => env.GetValueOrDefault(k)));
        env.Remove("XDG_DATA_HOME");
        Assert.Equal("/home/p/.local/share/harvest", DataDirectory.Resolve(null, k => env.GetValueOrDefault(k)));
    }
}
