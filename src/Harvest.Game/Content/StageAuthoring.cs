using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Harvest.Flow;

namespace Harvest.Content;

/// <summary>
/// The stage author's commands: "generate-stages" rebuilds the catalogue's generated sequence and writes it back
/// into the catalogue file; "generate-pictures" redraws the stage pictures.
/// </summary>
public static class StageAuthoring
{
    public const string GenerateStagesCommand = "generate-stages";
    public const string GeneratePicturesCommand = "generate-pictures";

    public static bool IsCommand(string name) => name is GenerateStagesCommand or GeneratePicturesCommand;

    /// <summary>
    /// Runs a command line "generate-stages [--content DIR] [--seed N]" or "generate-pictures [--content DIR]";
    /// returns the process exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || !IsCommand(args[0]))
        {
            errors.WriteLine($"usage: {GenerateStagesCommand} [--content DIR] [--seed N] | {GeneratePicturesCommand} [--content DIR]");
            return 2;
        }
        string? dir = null;
        int seed = Environment.TickCount;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) seed = s;
            else
            {
                errors.WriteLine($"{args[0]}: unknown option '{args[i]}'");
                return 2;
            }
        }
        try
        {
            if (args[0] == GeneratePicturesCommand)
            {
                var root = dir ?? GameContent.FindDirectory();
                var files = StagePictureGenerator.WriteAll(Path.Combine(root, GameContent.PicturesDirectory));
                output.WriteLine($"Drew {files.Count} stage pictures into {Path.Combine(root, GameContent.PicturesDirectory)}");
                return 0;
            }
            int entries = GenerateStages(dir, seed);
            output.WriteLine($"Wrote {entries} generated stages into {Path.Combine(dir ?? GameContent.FindDirectory(), GameContent.StagesFile)}");
            return 0;
        }
        catch (ContentException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Loads the content, runs the game's stage generation and writes the new sequence into the catalogue file
    /// (atomically; the rest of the file is kept). Returns the number of entries written.
    /// </summary>
    public static int GenerateStages(string? directory, int seed)
    {
        var engine = new Engine(seed);
        using (engine.Enter())
        {
            var content = GameContent.Load(directory);
            var game = new GameObject(engine, "Stage author").AddComponent<Game>();
            game.stages = content.Stages;
            var before = content.Stages.generatedStages;
            game.GenerateStage();
            if (ReferenceEquals(before, content.Stages.generatedStages))
                throw new ContentException(GameContent.StagesFile, "allBossStages",
                    "the boss and box pools need at least as many themes as the routines use (the smaller of the normal pool and 50)");
            WriteGenerated(content.StagesPath, content.Stages.generatedStages);
            return content.Stages.generatedStages.Length;
        }
    }

    /// <summary>Replaces "generatedStages" in the catalogue file, one entry per line, through a temporary file.</summary>
    public static void WriteGenerated(string stagesPath, IReadOnlyList<ThemeInfo> entries)
    {
        var node = JsonNode.Parse(File.ReadAllText(stagesPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            as JsonObject ?? throw new ContentException(GameContent.StagesFile, "", "must hold one object");
        var parts = new List<string>();
        bool wroteGenerated = false;
        foreach (var (name, value) in node)
        {
            if (name == "generatedStages")
            {
                parts.Add(Generated(entries));
                wroteGenerated = true;
            }
            else parts.Add("  " + Quote(name) + ": " + Compact(value));
        }
        if (!wroteGenerated) parts.Add(Generated(entries));
        var text = "{\n" + string.Join(",\n", parts) + "\n}\n";

        var temp = stagesPath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, stagesPath, overwrite: true);
    }

    private static string Generated(IReadOnlyList<ThemeInfo> entries)
    {
        var sb = new StringBuilder("  \"generatedStages\": [");
        for (int i = 0; i < entries.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"theme\": ").Append(Quote(entries[i].baseTheme.name))
              .Append(", \"imageIdx\": ").Append(entries[i].imageIdx.ToString(CultureInfo.InvariantCulture)).Append(" }");
        }
        sb.Append(entries.Count > 0 ? "\n  ]" : "]");
        return sb.ToString();
    }

    // A JSON string literal, escaped as the serializer would escape it.
    private static string Quote(string text) => "\"" + JsonEncodedText.Encode(text).ToString() + "\"";

    private static string Compact(JsonNode? value)
    {
        if (value is JsonArray array && array.All(v => v is JsonValue))
            return "[" + string.Join(", ", array.Select(v => v!.ToJsonString())) + "]";
        return value?.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\n", "\n  ") ?? "null";
    }
}
