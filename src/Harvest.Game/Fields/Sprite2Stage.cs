using Harvest.Platform.Rendering;

namespace Harvest.Fields;

/// <summary>Turns a stage picture into a field's crop map: a cell is a crop cell where its sampled pixel is opaque enough.</summary>
public static class Sprite2Stage
{
    public static void MakeStage(Picture texture, int width, int height, float tolerance, ref bool[][] map, out int count)
    {
        // SKELETON(stages): implement
        _ = texture; _ = width; _ = height; _ = tolerance; _ = map;
        count = 0;
    }

    public static bool IsColorBlack(Color color, float tolerance) => color.a >= tolerance;
}
