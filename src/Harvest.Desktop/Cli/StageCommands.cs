using System.CommandLine;
using Harvest.Content;

namespace Harvest.Desktop.Cli;

/// <summary>
/// The stage author's commands: "generate-stages" rewrites the catalogue's generated sequence, "generate-pictures"
/// redraws the stage pictures. The work is the game's <see cref="StageAuthoring"/>; this only parses.
/// </summary>
public static class StageCommands
{
    public static void AddTo(RootCommand root)
    {
        root.Subcommands.Add(GenerateStages());
        root.Subcommands.Add(GeneratePictures());
    }

    private static Option<string?> ContentOption() => new("--content") { Description = "The content directory (default: found from the program's folder upwards)." };

    private static Command GenerateStages()
    {
        var content = ContentOption();
        var seed = new Option<int?>("--seed") { Description = "Seed of the stage generator (default: a new one each run)." };
        var command = new Command(StageAuthoring.GenerateStagesCommand, "Rebuild the generated stage sequence (50 routines) in content/stages.json.");
        command.Options.Add(content);
        command.Options.Add(seed);
        command.SetAction(result =>
        {
            var args = new List<string> { StageAuthoring.GenerateStagesCommand };
            if (result.GetValue(content) is { } dir) args.AddRange(["--content", dir]);
            if (result.GetValue(seed) is { } s) args.AddRange(["--seed", s.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            return StageAuthoring.Run(args.ToArray(), Console.Out, Console.Error);
        });
        return command;
    }

    private static Command GeneratePictures()
    {
        var content = ContentOption();
        var command = new Command(StageAuthoring.GeneratePicturesCommand, "Redraw the stage pictures in content/pictures.");
        command.Options.Add(content);
        command.SetAction(result =>
        {
            var args = new List<string> { StageAuthoring.GeneratePicturesCommand };
            if (result.GetValue(content) is { } dir) args.AddRange(["--content", dir]);
            return StageAuthoring.Run(args.ToArray(), Console.Out, Console.Error);
        });
        return command;
    }
}
