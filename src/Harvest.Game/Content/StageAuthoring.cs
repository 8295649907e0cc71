using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Harvest.Flow;

namespace Harvest.Content;

/// <summary>
/// The stage author's work: rebuilding the catalogue's generated sequence and writing it back into the catalogue
/// file, and redrawing the stage pictures. The program's command line reaches it through its commands.
/// </summary>
public static class StageAuthoring
{
    /// <summary>
    /// Draws every stage picture into the pictures folder of <paramref name="directory"/> (null: the content
    /// directory found from the program's folder). Returns the folder and the files written.
    /// </summary>
    public static (string folder, IReadOnlyList<string> files) GeneratePictures(string? directory)
    {
        var folder = Path.Combine(directory ?? GameContent.FindDirectory(), GameContent.PicturesDirectory);
        return (folder, StagePictureGenerator.WriteAll(folder));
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
            else parts.Add("  " + JsonSerializer.Serialize(name) + ": " + Compact(value));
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
            sb.Append("    { \"theme\": ").Append(JsonSerializer.Serialize(entries[i].baseTheme.name))
              .Append(", \"imageIdx\": ").Append(entries[i].imageIdx.ToString(CultureInfo.InvariantCulture)).Append(" }");
        }
        sb.Append(entries.Count > 0 ? "\n  ]" : "]");
        return sb.ToString();
    }

    private static string Compact(JsonNode? value)
    {
        if (value is JsonArray array && array.All(v => v is JsonValue))
            return "[" + string.Join(", ", array.Select(v => v!.ToJsonString())) + "]";
        return value?.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\n", "\n  ") ?? "null";
    }
}
