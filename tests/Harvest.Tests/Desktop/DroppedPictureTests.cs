/*
 * Plays picture files through a complete headless game, both dropped while it runs and named on
 * the command line. The nested Run class parses real arguments, builds the scene and steps it
 * until play has begun; each test then reads the field, theme, level and notice from it. A good
 * picture must shape the field's crop map, while a bad one must leave a playable field and one
 * exact message. Both bad-file tests share the same table of kinds and messages.
 */
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Tests.Platform;
using Harvest.Tests.Platform.Rendering;

namespace Harvest.Tests.Desktop;

/// <summary>Picture files dropped on the window or named by "play FILE", through the game as the host runs it.</summary>
public class DroppedPictureTests
{
    /// <summary>
    /// Owns the scene but not the directory. Tests declare the directory first, so the reversed
    /// disposal of using variables closes the scene before its data and log files are removed.
    /// </summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The order matters: the store comes from the scene and the parsed options, the host needs
        /// the store, and Build needs the host's engine. Scene.Game is only there after Build, so
        /// Game must not be read earlier. The 90 steps of 1/60 s give the game 1.5 seconds to
        /// settle.
        /// </summary>
        public Run(TempDirectory dir, params string[] args)
        {
            Assert.True(HostCommandLine.TryParse(["--headless", "--data-dir", dir.Path, "--log-file", dir.File("log.txt"), .. args], out var options, out var error), error);
            Scene = new GameScene();
            Host = new HeadlessHost(options.Seed, 1f / 60f, Scene.CreateStore(options));
            Scene.Build(Host.Engine, options);
            Host.Step(90);
        }

        public GameScene Scene { get; }
        public HeadlessHost Host { get; }
        public Harvest.Flow.Game Game => Scene.Game!;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>A picture whose top-right quarter is opaque: the field's crops stand in that quarter only.</summary>
    private static string Quarter(TempDirectory dir)
    {
        var p = new Picture(40, 40);
        for (int x = 20; x < 40; x++)
            for (int y = 20; y < 40; y++) p.SetPixel(x, y, Color.FromBytes(200, 30, 30));
        var path = dir.File("quarter.png");
        p.Save(path);
        return path;
    }

    /// <summary>
    /// Scales each field cell back to the 40-pixel picture with whole-number division, so any field
    /// size can be checked. With a width of 10, cell 4 maps to pixel 16 and must be empty, while
    /// cell 5 maps to pixel 20 and must be planted. Picture y runs along field z.
    /// </summary>
    private static void AssertFieldIsTopRightQuarter(Harvest.Fields.Field field)
    {
        for (int x = 0; x < field.width; x++)
            for (int z = 0; z < field.height; z++)
                Assert.Equal(x * 40 / field.width >= 20 && z * 40 / field.height >= 20, field.map[x][z]);
        Assert.NotEmpty(field.crops);
    }

    [Fact]
    public void DroppedPicture_BecomesTheNextField_WithTheCropsItDraws_AndTheRecordKeepsItsLevel()
    {
        using var dir = new TempDirectory();
        using var run = new Run(dir);
        var before = run.Game.field.current;
        var theme = run.Game.CurrentTheme;

        Assert.True(run.Scene.PlayPictureFile(Quarter(dir)));
        Assert.Equal("Playing quarter.png", run.Scene.Notices!.Current);
        Assert.True(run.Host.RunUntil(run.Game.field.Ready, 600));
        Assert.NotSame(before, run.Game.field.current);
        AssertFieldIsTopRightQuarter(run.Game.field.current);
        // The picture gets a theme of its own, whose PictureOf points to the very theme that was
        // current before the drop.
        Assert.Same(theme, run.Game.CurrentTheme.PictureOf);
        Assert.Equal(1, run.Game.Level);
    }

    [Fact]
    public void PlayCommand_StartsWithThePicture()
    {
        using var dir = new TempDirectory();
        using var run = new Run(dir, "play", Quarter(dir));
        Assert.True(run.Game.IsPlayingPicture);
        AssertFieldIsTopRightQuarter(run.Game.field.current);
        Assert.Equal(1, run.Game.Level);
    }

    /// <summary>
    /// The first value picks how the file is spoilt and the second is the whole expected notice,
    /// compared exactly. Each file is called notes.png, so only the reason differs between rows.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "text", "Not played: notes.png is not a PNG or JPEG picture" },
        { "cut off", "Not played: notes.png is cut off or damaged" },
        { "huge", "Not played: notes.png is 8000 x 8000 pixels; a picture may be at most 4096 x 4096 pixels and 64 MB" },
        { "big file", "Not played: notes.png is too large (64.5 MB; a picture may be at most 4096 x 4096 pixels and 64 MB)" },
        { "missing", "Not played: notes.png does not exist" },
        { "directory", "Not played: notes.png is a directory, not a picture" },
        { "jpeg cut in its headers", "Not played: notes.png is cut off or damaged" },
        { "no opaque pixel", "Not played: notes.png has no pixel opaque enough to grow a crop" },
    };

    private static string Bad(TempDirectory dir, string kind)
    {
        var path = dir.File("notes.png");
        // A new picture with no pixel set is a valid file, so it gets past decoding and is refused
        // only for having nothing opaque.
        if (kind == "no opaque pixel") new Picture(16, 16).Save(path);
        else PictureFileTests.Make(kind, path);
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void DroppedBadFile_GivesOneLineOnScreen_AndTheGameGoesOnUnchanged(string kind, string message)
    {
        using var dir = new TempDirectory();
        using var run = new Run(dir);
        // The field object and its crop count are kept from before the drop, so both a replaced
        // field and one altered in place would be noticed.
        var field = run.Game.field.current;
        int crops = field.crops.Count;

        Assert.False(run.Scene.PlayPictureFile(Bad(dir, kind)));
        Assert.Equal(message, run.Scene.Notices!.Current);
        // Two seconds of play give a wrongly queued picture time to show up before the field is
        // compared.
        run.Host.Step(120);
        Assert.Same(field, run.Game.field.current);
        Assert.True(run.Game.field.Ready());
        Assert.Equal(crops, field.crops.Count);
        Assert.False(run.Game.IsPlayingPicture);
        Assert.Null(run.Game.PendingPicture);
        Assert.Contains(message, File.ReadAllLines(dir.File("log.txt")));
        // The line goes after a few seconds.
        run.Host.Step((int)(Harvest.Ui.NoticeBanner.ShowSeconds * 60));
        Assert.Null(run.Scene.Notices.Current);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void PlayCommandWithABadFile_SaysSoOnScreen_AndStartsTheSavedLevel(string kind, string message)
    {
        using var dir = new TempDirectory();
        using var run = new Run(dir, "play", Bad(dir, kind));
        // Nothing is stepped after the start-up in Run, so the notice must still be showing 90
        // steps after the scene was built.
        Assert.Equal(message, run.Scene.Notices!.Current);
        Assert.False(run.Game.IsPlayingPicture);
        Assert.NotEmpty(run.Game.field.current.crops);
    }
}
