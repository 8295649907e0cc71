/*
 * Checks what happens when the game throws: exit code 1, one line on the error console, and a full
 * report in a crash file. The first test goes through the program's entry point, with a play
 * function that fails partway; the others call the crash handler directly to check file naming and
 * the choice of directory.
 */
using Harvest.Desktop;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Diagnostics;
using Harvest.Desktop.Play;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Storage;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Desktop;

public class CrashReportTests
{
    private sealed class FailingComponent : Component
    {
        protected override void Update()
        {
            // Frame 30 falls inside the 60 frames that are stepped, so the game has been running
            // for a while when this throws.
            if (Clock.FrameCount == 30) throw new InvalidOperationException("the crop list changed while it was read");
        }
    }

    /// <summary>Plays the real game headless and lets a component throw in the middle of it.</summary>
    private static int PlayAndFail(HostOptions options)
    {
        using var scene = new GameScene();
        var host = new HeadlessHost(options.Seed, 1f / 60f, scene.CreateStore(options));
        scene.Build(host.Engine, options);
        new GameObject(host.Engine, "Faulty").AddComponent<FailingComponent>();
        host.Step(60);
        // Reached only if the exception does not come out of Step; the exit code would then be 0
        // and the test would fail.
        return 0;
    }

    [Fact]
    public void AnUnhandledException_GoesToACrashFileInTheDataDirectory_WithOneLine_AndTheSaveIsKept()
    {
        using var dir = new TempDirectory();
        var store = dir.File(FileKeyValueStore.FileName);
        // A save with progress in it, whose bytes are compared after the crash to show that
        // failing neither rewrites nor loses it.
        File.WriteAllText(store, "{\n  \"Save\": \"{\\\"currentLevel\\\":5,\\\"score\\\":100,\\\"coins\\\":50}\"\n}");
        var before = File.ReadAllBytes(store);
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(["--headless", "--data-dir", dir.Path, "--log-file", dir.File("log.txt")], PlayAndFail, output, errors);

        Assert.Equal(1, code);
        var crashFiles = Directory.GetFiles(dir.Path, CrashReport.FilePrefix + "*" + CrashReport.FileSuffix);
        var crashFile = Assert.Single(crashFiles);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(crashFile, line);
        Assert.Contains("InvalidOperationException: the crop list changed while it was read", line);
        // This is how .NET starts a stack trace line. The trace belongs in the crash file and must
        // not reach either console stream.
        Assert.DoesNotContain("   at ", output.ToString() + errors);

        var report = File.ReadAllText(crashFile);
        Assert.Contains("the crop list changed while it was read", report);
        Assert.Contains(nameof(FailingComponent), report); // the trace names where it was thrown
        Assert.Contains("--data-dir", report);
        Assert.Equal(before, File.ReadAllBytes(store));
        // The store must not have been taken for damaged and set aside under another name either.
        Assert.Empty(Directory.GetFiles(dir.Path, FileKeyValueStore.FileName + FileKeyValueStore.DamagedInfix + "*"));
    }

    [Fact]
    public void ASecondCrash_InTheSameSecond_GetsItsOwnFile()
    {
        using var dir = new TempDirectory();
        var console = new StringWriter();
        // The two calls follow each other at once, so a name built from the time alone could
        // repeat and the second report would replace the first.
        Assert.Equal(1, CrashReport.Handle(new InvalidOperationException("first"), dir.Path, [], console));
        Assert.Equal(1, CrashReport.Handle(new InvalidOperationException("second"), dir.Path, [], console));
        var files = Directory.GetFiles(dir.Path, CrashReport.FilePrefix + "*");
        Assert.Equal(2, files.Length);
        Assert.Single(files, f => File.ReadAllText(f).Contains("first"));
        Assert.Single(files, f => File.ReadAllText(f).Contains("second"));
    }

    [Fact]
    public void AnUnwritableDataDirectory_SendsTheCrashFileElsewhere_AndStillPrintsOneLine()
    {
        using var dir = new TempDirectory();
        // A plain file at this path stops a directory from being used there, without any change to
        // permissions.
        var blocked = dir.File("not-a-directory");
        File.WriteAllText(blocked, "a file where the data directory should be");
        var fallback = dir.File("state");
        var console = new StringWriter();
        // Directories are tried in order: the first cannot hold the file, so the report goes to
        // the second, and the printed line must name the path really used.
        Assert.Equal(1, CrashReport.Handle(new InvalidOperationException("boom"), [blocked, fallback], [], console));
        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var file = Assert.Single(Directory.GetFiles(fallback));
        Assert.Contains(file, line);
        Assert.Contains("boom", File.ReadAllText(file));

        // Nowhere to write: still one line, saying so.
        console = new StringWriter();
        Assert.Equal(1, CrashReport.Handle(new InvalidOperationException("boom"), [blocked], [], console));
        Assert.Contains("no crash file could be written", Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
