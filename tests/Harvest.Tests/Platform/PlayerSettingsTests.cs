/*
 * Tests how player settings load from a JSON file, take effect on the engine and are written back
 * to the file, which the service settings also read. A test usually writes the file first, then
 * calls Load, changes properties and looks at the engine, the log or the disk. A second Load
 * stands for a restart, because it builds a new host on the same directory and sees only what was
 * saved. xUnit creates a new instance per test case, so the temporary directory is not shared
 * between cases.
 */
using System.Text;
using System.Text.Json;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;

namespace Harvest.Tests.Platform;

public class PlayerSettingsTests : IDisposable
{
    private readonly TempDirectory dir = new();
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file calls below spell
    /// out the namespace.
    /// </summary>
    private string File => dir.File(ServiceSettings.FileName);

    public void Dispose() => dir.Dispose();

    private (HeadlessHost host, PlayerSettings settings) Load(bool report = true)
    {
        var host = new HeadlessHost();
        return (host, PlayerSettings.Install(host.Engine, dir.Path, report));
    }

    /// <summary>
    /// Keeps error lines only, so messages of other levels cannot upset the checks for exactly one
    /// or no error.
    /// </summary>
    private static List<string> Errors(HeadlessHost host) =>
        host.LogCapture.Lines.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    [Fact]
    public void EveryChoice_IsAppliedAndRemembered_AndTheFileKeepsItsOtherMembers()
    {
        System.IO.File.WriteAllText(File, """{ "attributionKey": "KEY", "ads": { "fill": false } }""");
        var (host, s) = Load();
        Assert.True(s.SoundOn);
        s.SoundOn = false;
        s.Volume = 0.3f;
        s.Fullscreen = true;
        s.Controls = PlayerSettings.ControlsDrag;
        Assert.True(host.Engine.Audio.Muted);
        Assert.Equal(0.3f, host.Engine.Audio.Volume, 1e-6f);
        Assert.True(HostControls.Of(host.Engine).Fullscreen);

        // The file is read straight after the setters, with no step or flush between, so a setter
        // must have saved by the time it returns.
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        Assert.Equal("KEY", doc.RootElement.GetProperty("attributionKey").GetString());
        Assert.False(doc.RootElement.GetProperty("ads").GetProperty("fill").GetBoolean());
        Assert.False(System.IO.File.Exists(File + ".tmp"));

        var (again, t) = Load();
        Assert.False(t.SoundOn);
        Assert.Equal(0.3f, t.Volume, 1e-6f);
        Assert.True(t.Fullscreen);
        Assert.Equal(PlayerSettings.ControlsDrag, t.Controls);
        Assert.True(again.Engine.Audio.Muted);
        Assert.Empty(Errors(again));
        // The services still read their part of the same file.
        Assert.Equal("KEY", ServiceSettings.Load(dir.Path, new DebugLog(), _ => null).AttributionKey);
    }

    /// <summary>
    /// The first text is not JSON at all; the other two are valid JSON whose root is not an object.
    /// They must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void ADamagedFile_GivesTheDefaultsWithOneLine_AndIsMovedAsideBeforeTheFirstWrite(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var (host, s) = Load();
        Assert.True(s.SoundOn);
        Assert.Equal(PlayerSettings.DefaultVolume, s.Volume);
        Assert.Equal(PlayerSettings.ControlsJoystick, s.Controls);
        Assert.Single(Errors(host));

        s.SoundOn = false;
        // The wildcard stands for whatever follows the infix in the new name. Exactly one such
        // file may exist, and it must hold the damaged text unchanged.
        var aside = Directory.GetFiles(dir.Path, ServiceSettings.FileName + PlayerSettings.DamagedInfix + "*");
        Assert.Equal(content, System.IO.File.ReadAllText(Assert.Single(aside)));
        Assert.False(Load().settings.SoundOn);
    }

    [Fact]
    public void ADamagedFile_IsReportedOnce_WhenTheServicesHaveReadItFirst()
    {
        System.IO.File.WriteAllText(File, "{ broken");
        var host = new HeadlessHost();
        // The services meet the broken file first and log the one error; passing false below keeps
        // the second reader from adding another.
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, dir.Path));
        PlayerSettings.Install(host.Engine, dir.Path, reportDamagedFile: false);
        Assert.Single(Errors(host));
    }

    [Theory]
    [InlineData("""{ "sound": "yes" }""", "sound")]
    [InlineData("""{ "volume": 1.5 }""", "volume")]
    [InlineData("""{ "volume": "loud" }""", "volume")]
    [InlineData("""{ "fullscreen": 1 }""", "fullscreen")]
    [InlineData("""{ "controls": "mouse" }""", "controls")]
    public void AWrongMember_IsIgnoredWithOneLine_AndTheOthersStillCount(string content, string member)
    {
        // Cuts the closing brace and appends a valid neighbour: { "volume": 1.5 } becomes {
        // "volume": 1.5, "sound": false }. The sound case gets a volume instead, so the member
        // under test does not appear twice.
        var withOther = content.TrimEnd('}', ' ') + (member == "sound" ? ", \"volume\": 0.5 }" : ", \"sound\": false }");
        System.IO.File.WriteAllText(File, withOther);
        var (host, s) = Load();
        var line = Assert.Single(Errors(host));
        Assert.Contains($"\"{member}\"", line);
        if (member == "sound") Assert.Equal(0.5f, s.Volume, 1e-6f);
        else Assert.False(s.SoundOn);
    }

    [Fact]
    public void AByteOrderMark_IsRead()
    {
        // GetBytes does not emit the mark, so the preamble is put in front by hand. False differs
        // from the default, which proves the file was really read.
        System.IO.File.WriteAllBytes(File, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("""{ "sound": false }""")]);
        var (host, s) = Load();
        Assert.False(s.SoundOn);
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void ARunStartedMuted_StaysSilentWhateverElseChanges_UntilTheSoundIsTurnedOn()
    {
        var (host, s) = Load();
        s.MutedForRun = true; // --mute
        s.Volume = 0.5f;
        s.Fullscreen = true;
        Assert.True(host.Engine.Audio.Muted);
        // Earlier changes have been saved by now, yet the mute for this run must not have gone
        // into the file as a choice.
        Assert.True(Load().settings.SoundOn);
        // The stored choice is still on, so merely flipping it would turn the sound off. The
        // toggle has to go by the silence in force: first on, then off and saved.
        s.ToggleSound();
        Assert.False(host.Engine.Audio.Muted);
        Assert.True(s.SoundOn);
        s.ToggleSound();
        Assert.True(host.Engine.Audio.Muted);
        Assert.False(Load().settings.SoundOn);
    }

    [Fact]
    public void WithoutADataDirectory_ChoicesApplyButNothingIsWritten()
    {
        var host = new HeadlessHost();
        // With null there is nowhere to save, so the setter must still reach the engine while the
        // write count stays at zero.
        var s = PlayerSettings.Install(host.Engine, null);
        s.SoundOn = false;
        Assert.True(host.Engine.Audio.Muted);
        Assert.Equal(0, s.WriteCount);
    }
}
