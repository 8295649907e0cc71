using System.CommandLine;
using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Content;

public class StageCommandsTests
{
    [Fact]
    public void GeneratePictures_FromTheCommandLine_DrawsEveryStagePictureIntoTheContentDirectory()
    {
        using var temp = new TempDirectory();
        var root = new RootCommand();
        StageCommands.AddTo(root);
        int code = root.Parse([StageAuthoring.GeneratePicturesCommand, "--content", temp.Path]).Invoke();
        Assert.Equal(0, code);
        var files = Directory.GetFiles(Path.Combine(temp.Path, GameContent.PicturesDirectory), "*.png").Select(Path.GetFileName);
        Assert.Equal(StagePictureGenerator.Generate().Select(p => p.file).Order(), files.Order());
    }

    [Fact]
    public void GenerateStages_WithAMissingCatalogue_FailsWithTheContentMessage()
    {
        using var temp = new TempDirectory();
        var errors = new StringWriter();
        int code = StageAuthoring.Run([StageAuthoring.GenerateStagesCommand, "--content", temp.Path], TextWriter.Null, errors);
        Assert.Equal(1, code);
        Assert.Contains("worlds.json: the file is missing", errors.ToString());
    }
}
