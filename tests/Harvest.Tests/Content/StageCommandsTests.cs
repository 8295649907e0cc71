/*
 * Runs the stage commands through HostCommandLine.Run, as a user would from a shell, and checks
 * the exit code, the text and the files left behind. Each test works in its own temporary folder,
 * which starts empty. The Run helper collects both writers as strings, and its start callback
 * throws, because none of these commands may launch the game.
 */
using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Content;

public class StageCommandsTests
{
    private static int Run(string[] args, out string output, out string errors)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HostCommandLine.Run(args, _ => throw new InvalidOperationException("the game must not start"), o, e);
        output = o.ToString();
        errors = e.ToString();
        return code;
    }

    [Fact]
    public void GeneratePictures_FromTheCommandLine_DrawsEveryStagePictureIntoTheContentDirectory()
    {
        using var temp = new TempDirectory();
        int code = Run([StageCommands.GeneratePicturesName, "--content", temp.Path], out var output, out _);
        Assert.Equal(0, code);
        var files = Directory.GetFiles(Path.Combine(temp.Path, GameContent.PicturesDirectory), "*.png").Select(Path.GetFileName);
        Assert.Equal(StagePictureGenerator.Generate().Select(p => p.file).Order(), files.Order());
        Assert.Contains($"Drew {files.Count()} stage pictures", output);
    }

    [Fact]
    public void GenerateStages_WithAMissingCatalogue_FailsWithTheContentMessage()
    {
        using var temp = new TempDirectory();
        int code = Run([StageCommands.GenerateStagesName, "--content", temp.Path], out _, out var errors);
        Assert.Equal(1, code);
        // The folder holds no content at all, and the worlds file is the one expected to be
        // reported.
        Assert.Contains("worlds.json: the file is missing", errors);
    }

    /// <summary>
    /// The long seed is numeric but too large for a 32-bit integer, and the last case gives the
    /// picture command an option that only the stage command is shown to take.
    /// </summary>
    [Theory]
    [InlineData(StageCommands.GenerateStagesName, "--seed", "abc")]
    [InlineData(StageCommands.GenerateStagesName, "--seed", "99999999999")]
    [InlineData(StageCommands.GenerateStagesName, "--bogus")]
    [InlineData(StageCommands.GeneratePicturesName, "--seed", "3")]
    public void StageCommands_RefuseABadCommandLine_WithoutWriting(params string[] args)
    {
        using var temp = new TempDirectory();
        int code = Run([.. args, "--content", temp.Path], out _, out var errors);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(errors));
        // Stack trace lines in .NET begin with this text, so the user must get a message and not a
        // raw exception dump.
        Assert.DoesNotContain("   at ", errors);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }
}
