/*
 * Builds two subcommands that hand their work to StageAuthoring and turn the outcome into an exit
 * code. Each action passes a delegate to Report, so reading the options, doing the work and
 * composing the summary all happen inside its try block. Each builder creates its own option
 * objects, and its action reads the values back through those same objects.
 */
using System.CommandLine;
using System.Globalization;
using Harvest.Content;

namespace Harvest.Desktop.Cli;

/// <summary>
/// The stage author's commands: "generate-stages" rewrites the catalogue's generated sequence, "generate-pictures"
/// redraws the stage pictures. The work is the game's <see cref="StageAuthoring"/>; this parses and reports.
/// </summary>
public static class StageCommands
{
    public const string GenerateStagesName = "generate-stages";
    public const string GeneratePicturesName = "generate-pictures";

    private static Option<string?> ContentOption() => new("--content") { HelpName = "DIR", Description = "The content directory (default: found from the program's folder upwards)." };

    public static Command GenerateStages()
    {
        var content = ContentOption();
        var seed = new Option<int?>("--seed")
        {
            HelpName = "N",
            Description = "Seed of the stage generator (default: a new one each run).",
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                // Only a leading sign is allowed besides digits, in the invariant culture: "-5"
                // gives -5, while "1,000" and 3000000000 (beyond int) are refused.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
                result.AddError($"--seed expects a whole number, not '{text}'.");
                // The null only fills the return type; the error added above keeps the action from
                // running.
                return null;
            },
        };
        var command = new Command(GenerateStagesName, "Rebuild the generated stage sequence (50 routines) in content/stages.json.");
        command.Options.Add(content);
        command.Options.Add(seed);
        command.SetAction(result => Report(result, () =>
        {
            string? dir = result.GetValue(content);
            // Only an absent seed falls back to the tick count; an explicit 0 is used as given.
            int entries = StageAuthoring.GenerateStages(dir, result.GetValue(seed) ?? Environment.TickCount);
            return $"Wrote {entries} generated stages into {Path.Combine(dir ?? GameContent.FindDirectory(), GameContent.StagesFile)}";
        }));
        return command;
    }

    public static Command GeneratePictures()
    {
        var content = ContentOption();
        var command = new Command(GeneratePicturesName, "Redraw the stage pictures in content/pictures.");
        command.Options.Add(content);
        command.SetAction(result => Report(result, () =>
        {
            var (folder, files) = StageAuthoring.GeneratePictures(result.GetValue(content));
            return $"Drew {files.Count} stage pictures into {folder}";
        }));
        return command;
    }

    /// <summary>Runs the work; its summary goes to the output, a bad content file to the error writer as one line.</summary>
    private static int Report(ParseResult result, Func<string> work)
    {
        // The work runs before anything is written, so a failure leaves no summary behind.
        // Exceptions other than ContentException pass through to the caller.
        try
        {
            result.InvocationConfiguration.Output.WriteLine(work());
            return 0;
        }
        catch (ContentException e)
        {
            result.InvocationConfiguration.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
