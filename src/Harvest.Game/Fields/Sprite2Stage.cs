using Harvest.Platform.Rendering;

namespace Harvest.Fields;

/// <summary>Turns a stage picture into a field's crop map: a cell is a crop cell where its sampled pixel is opaque enough.</summary>
public static class Sprite2Stage
{
    /// <summary>
    /// Fills map[x][z] (x from the picture's left, z from its bottom) by sampling, for each cell, the pixel at the
    /// lower-left corner of its block of the picture; <paramref name="count"/> is the number of crop cells.
    /// </summary>
    public static void MakeStage(Picture texture, int width, int height, float tolerance, ref bool[][] map, out int count)
    {
        count = 0;
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < height; z++)
            {
                int px = texture.Width * x / width;
                int py = texture.Height * z / height;
                bool crop = IsColorBlack(texture.GetPixel(px, py), tolerance);
                map[x][z] = crop;
                if (crop) count++;
            }
        }
    }

    /// <summary>True for a pixel opaque enough to grow a crop: the marks are drawn opaque on a transparent ground.</summary>
    public static bool IsColorBlack(Color color, float tolerance) => color.a >= tolerance;
}
