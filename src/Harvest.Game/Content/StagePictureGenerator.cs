/*
 * Turns small formulas over a square from -1 to 1 into 64 x 64 PNG pictures. The two catalogues
 * pair a file name with a formula: yes-or-no figures in Shapes, graded heights in Reliefs.
 * WriteAll asks Generate for the pictures, Generate passes each formula to the Draw overload for
 * its delegate type, and Draw averages samples of it into the opacity of one fixed colour. No
 * state changes between calls and nothing is random, so a rerun draws the same pictures. A new
 * figure needs only a formula and a catalogue entry with an unused name.
 */
using Harvest.Platform.Rendering;

namespace Harvest.Content;

/// <summary>
/// Draws the stage pictures: opaque marks (figures, letters, symbols) on a transparent ground, so that the crops
/// grow where a picture is drawn. Run again to redraw content/pictures.
/// </summary>
public static class StagePictureGenerator
{
    public const int Size = 64;
    /// <summary>
    /// Samples along each side of a pixel, so 4 gives 16 per pixel and 65,536 formula calls per
    /// picture.
    /// </summary>
    private const int Samples = 4;

    /// <summary>A figure in picture space: u to the right, v up, both in [-1, 1].</summary>
    private delegate bool Shape(float u, float v);

    /// <summary>A soft figure: its opacity at a point, in [0, 1]. Terrain stages read it as the height of hills.</summary>
    private delegate float Relief(float u, float v);

    /// <summary>
    /// The colour is the same in every drawn pixel; only its alpha differs, so a relief's height
    /// can be read from alpha alone.
    /// </summary>
    private static readonly Color Ink = new(0.16f, 0.32f, 0.12f, 1f);

    /// <summary>Every picture, by file name.</summary>
    public static IReadOnlyList<(string file, Picture picture)> Generate()
    {
        var list = new List<(string, Picture)>();
        foreach (var (name, shape) in Shapes()) list.Add((name + ".png", Draw(name, shape)));
        foreach (var (name, relief) in Reliefs()) list.Add((name + ".png", Draw(name, relief)));
        return list;
    }

    /// <summary>Whether a picture file is one of the soft reliefs drawn for terrain stages.</summary>
    public static bool IsRelief(string file) => Reliefs().Any(r => r.Item1 + ".png" == file);

    /// <summary>Writes every picture into <paramref name="directory"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        System.IO.Directory.CreateDirectory(directory);
        var written = new List<string>();
        // Generate returns a finished list, so a formula that throws does so before any file is
        // touched.
        foreach (var (file, picture) in Generate())
        {
            var path = Path.Combine(directory, file);
            // The bytes go to a temporary name in the same folder first, so a write that fails
            // halfway leaves the previous picture whole. Pictures moved earlier in the loop stay
            // replaced.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, picture.ToPng());
            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }

    private static Picture Draw(string name, Relief relief)
    {
        var picture = new Picture(Size, Size, name);
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                float sum = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid inside the pixel. For px = 0
                        // and sx = 0, u = 0.125 / 64 * 2 - 1, about -0.996, so the outer edges -1
                        // and 1 are never sampled exactly.
                        float u = (px + (sx + 0.5f) / Samples) / Size * 2f - 1f;
                        float v = (py + (sy + 0.5f) / Samples) / Size * 2f - 1f;
                        // Clamped per sample, before averaging, so a relief that overshoots 1
                        // cannot make up for lower ground in the same pixel.
                        sum += MathUtil.Clamp01(relief(u, v));
                    }
                }
                float alpha = sum / (Samples * Samples);
                // Below a whisper of height the ground stays bare, so the hills have a clean foot.
                picture.SetPixel(px, py, alpha >= 0.02f ? Ink.WithAlpha(alpha) : Color.Clear);
            }
        }
        return picture;
    }

    private static Picture Draw(string name, Shape shape)
    {
        var picture = new Picture(Size, Size, name);
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (px + (sx + 0.5f) / Samples) / Size * 2f - 1f;
                        float v = (py + (sy + 0.5f) / Samples) / Size * 2f - 1f;
                        if (shape(u, v)) hits++;
                    }
                }
                // The share of samples inside becomes the opacity, which smooths the edges: 4 hits
                // of 16 give 0.25. The cast keeps this from being an integer division, which would
                // leave 0 for all but full pixels.
                float alpha = hits / (float)(Samples * Samples);
                picture.SetPixel(px, py, alpha > 0f ? Ink.WithAlpha(alpha) : Color.Clear);
            }
        }
        return picture;
    }

    private static IEnumerable<(string, Shape)> Shapes()
    {
        yield return ("heart", Heart);
        yield return ("star", (u, v) => Star(u, v, 5, 0.92f, 0.42f));
        yield return ("disc", (u, v) => u * u + v * v <= 0.85f * 0.85f);
        yield return ("ring", (u, v) => Between(MathF.Sqrt(u * u + v * v), 0.48f, 0.9f));
        yield return ("diamond", (u, v) => MathF.Abs(u) + MathF.Abs(v) <= 0.9f);
        yield return ("plus", (u, v) => (MathF.Abs(u) <= 0.28f && MathF.Abs(v) <= 0.9f) || (MathF.Abs(v) <= 0.28f && MathF.Abs(u) <= 0.9f));
        // The sides slope by 1.9 * 0.95 = 1.805, so the half-width is 0 at v = 0.9 and about 0.94
        // at the base.
        yield return ("triangle", (u, v) => v >= -0.8f && v <= 0.9f - 1.9f * MathF.Abs(u) * 0.95f);
        yield return ("arrow", Arrow);
        // A disc of radius 0.9 with a second disc, of radius about 0.71 and centred up and to the
        // right, cut out of it; the crescent is left at the lower left.
        yield return ("moon", (u, v) => u * u + v * v <= 0.81f && (u - 0.38f) * (u - 0.38f) + (v - 0.18f) * (v - 0.18f) > 0.5f);
        yield return ("smile", Smile);
        yield return ("flower", Flower);
        yield return ("house", House);
        yield return ("pine", Pine);
        // Cells are a third of a unit wide, six to a side, and those whose column and row add up
        // to an even number are filled. The limit of 0.9 trims the outermost cells.
        yield return ("checker", (u, v) => MathF.Abs(u) <= 0.9f && MathF.Abs(v) <= 0.9f && (((int)MathF.Floor((u + 1f) * 3f) + (int)MathF.Floor((v + 1f) * 3f)) & 1) == 0);
        yield return ("spiral", Spiral);
        yield return ("letter_h", (u, v) => Letter(LetterH, u, v));
        yield return ("letter_a", (u, v) => Letter(LetterA, u, v));
        yield return ("letter_s", (u, v) => Letter(LetterS, u, v));
        yield return ("square_frame", (u, v) => MathF.Max(MathF.Abs(u), MathF.Abs(v)) is >= 0.5f and <= 0.9f);
        foreach (var gimmick in GimmickShapes()) yield return gimmick;
    }

    private static IEnumerable<(string, Shape)> GimmickShapes()
    {
        yield return ("clover", Clover);
        yield return ("key", Key);
        yield return ("bell", Bell);
        yield return ("hourglass", (u, v) => MathF.Abs(v) <= 0.88f && MathF.Abs(u) <= 0.18f + 0.7f * MathF.Abs(v));
    }

    private static IEnumerable<(string, Relief)> Reliefs()
    {
        // Taking the highest hill instead of the sum keeps overlapping hills within 1 and each top
        // at its own height.
        yield return ("hills", (u, v) => MathF.Max(Bump(u, v, -0.42f, -0.35f, 0.24f), MathF.Max(Bump(u, v, 0.4f, -0.05f, 0.26f), Bump(u, v, -0.12f, 0.5f, 0.22f))));
        yield return ("ridges", Ridges);
        yield return ("mounds", Mounds);
        yield return ("peaks", Peaks);
    }

    /// <summary>A round hill: 1 at its top, falling off like a bell curve of spread <paramref name="spread"/>.</summary>
    private static float Bump(float u, float v, float cu, float cv, float spread)
    {
        // At a distance of one spread the height is exp(-0.5), about 0.61. It drops below Draw's
        // cut-off of 0.02 at about 2.8 spreads, which sets the visible size of a hill. The spread
        // must not be zero.
        float du = u - cu, dv = v - cv;
        return MathF.Exp(-(du * du + dv * dv) / (2f * spread * spread));
    }

    private static float Ridges(float u, float v)
    {
        if (MathF.Abs(u) > 0.95f) return 0f;
        // Distance is measured straight up or down to a sine-shaped crest line, not at right
        // angles to it.
        float d = MathF.Abs(v - 0.32f * MathF.Sin(2.6f * u + 0.4f));
        float ridge = MathF.Exp(-d * d / (2f * 0.17f * 0.17f));
        // Full height up to |u| = 0.65, half at 0.8 and zero at 0.95, so the ridge runs out before
        // the picture's edge.
        float taper = MathUtil.Clamp01((0.95f - MathF.Abs(u)) / 0.3f);
        return ridge * taper;
    }

    private static float Mounds(float u, float v)
    {
        float best = Bump(u, v, 0f, 0f, 0.2f);
        for (int i = 0; i < 6; i++)
        {
            // Six lower hills stand 60 degrees apart around the middle one, the ring turned by 0.3
            // radians.
            float a = MathF.PI * 2f * i / 6f + 0.3f;
            best = MathF.Max(best, 0.85f * Bump(u, v, 0.58f * MathF.Cos(a), 0.58f * MathF.Sin(a), 0.14f));
        }
        return best;
    }

    private static float Peaks(float u, float v)
    {
        // Triples of centre u, centre v and spread, five hills in all. The loop reads three values
        // at a time, so an incomplete triple would index past the end.
        ReadOnlySpan<float> peaks = [-0.5f, 0.45f, 0.2f, 0.5f, 0.5f, 0.17f, 0.05f, -0.05f, 0.24f, -0.5f, -0.5f, 0.2f, 0.5f, -0.45f, 0.18f];
        float best = 0f;
        for (int i = 0; i < peaks.Length; i += 3) best = MathF.Max(best, Bump(u, v, peaks[i], peaks[i + 1], peaks[i + 2]));
        return best;
    }

    private static bool Clover(float u, float v)
    {
        bool leaf(float cu, float cv) => (u - cu) * (u - cu) + (v - cv) * (v - cv) <= 0.36f * 0.36f;
        bool stem = MathF.Abs(u - 0.08f * (v + 0.9f)) <= 0.07f && v >= -0.92f && v <= -0.3f;
        // The middle disc fills the gap between the leaves: (0, 0.07), for one, lies just outside
        // all four.
        return leaf(0f, 0.44f) || leaf(-0.42f, 0.05f) || leaf(0.42f, 0.05f) || leaf(0f, -0.3f) || u * u + v * v <= 0.3f * 0.3f || stem;
    }

    private static bool Key(float u, float v)
    {
        // Moves the origin to the centre of the bow at u = -0.5. The bow reaches u = -0.08, past
        // the shaft's start at -0.15, so the two join.
        float ru = u + 0.5f;
        float r = MathF.Sqrt(ru * ru + v * v);
        bool bow = r >= 0.14f && r <= 0.42f;
        bool shaft = u >= -0.15f && u <= 0.9f && MathF.Abs(v) <= 0.16f;
        bool teeth = v <= -0.1f && v >= -0.48f && ((u >= 0.5f && u <= 0.62f) || (u >= 0.74f && u <= 0.9f));
        return bow || shaft || teeth;
    }

    private static bool Bell(float u, float v)
    {
        // The half-width grows with the square of the way down: 0.34 at the top, 0.465 at v = 0
        // and 0.84 at the bottom, which gives the flare.
        bool body = v >= -0.62f && v <= 0.62f && MathF.Abs(u) <= 0.34f + 0.5f * MathF.Pow((0.62f - v) / 1.24f, 2f);
        bool rim = v >= -0.78f && v < -0.62f && MathF.Abs(u) <= 0.9f;
        bool crown = (u * u + (v - 0.72f) * (v - 0.72f)) <= 0.16f * 0.16f;
        bool clapper = (u * u + (v + 0.86f) * (v + 0.86f)) <= 0.11f * 0.11f;
        return body || rim || crown || clapper;
    }

    private static bool Between(float x, float lo, float hi) => x >= lo && x <= hi;

    private static bool Heart(float u, float v)
    {
        // The classic implicit heart, scaled to fill the picture.
        float x = u * 1.25f, y = v * 1.25f + 0.2f;
        // The y offset lowers the heart: its bottom point, y = -1, falls at v = -0.96 and the
        // notch, y = 1, at v = 0.64.
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    private static bool Star(float u, float v, int points, float outer, float inner)
    {
        // Point in the star polygon: tips and inner corners alternate, the first tip at the top.
        int n = points * 2;
        bool inside = false;
        // Counts the edges crossed by a ray going right from the point; an odd count means inside.
        // j trails i and starts at the last corner, so the outline is closed.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = Corner(i, n, outer, inner);
            var b = Corner(j, n, outer, inner);
            // The first test passes only for an edge whose ends lie on opposite sides of v, so the
            // division never meets a level edge's zero height.
            if ((a.Y > v) != (b.Y > v) && u < (b.X - a.X) * (v - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static Vector2 Corner(int i, int n, float outer, float inner)
    {
        float r = i % 2 == 0 ? outer : inner;
        float angle = MathF.PI * 2f * i / n;
        // Sine for u and cosine for v start at the top and go clockwise. The shift of 0.08 centres
        // a five-pointed star: its top tip is at 0.84 and its lowest tips at about -0.82.
        return new Vector2(MathF.Sin(angle) * r, MathF.Cos(angle) * r - 0.08f);
    }

    private static bool Arrow(float u, float v) =>
        (MathF.Abs(u) <= 0.22f && v >= -0.9f && v <= 0.2f) || (v >= 0.1f && v <= 0.9f && MathF.Abs(u) <= (0.9f - v) * 0.95f);

    private static bool Smile(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.92f) return false;
        // The order matters: past this line the point is inside the outline ring, where only eyes
        // and mouth are drawn and the face stays clear.
        if (r > 0.78f) return true;
        bool eye = (u + 0.3f) * (u + 0.3f) + (v - 0.3f) * (v - 0.3f) < 0.02f || (u - 0.3f) * (u - 0.3f) + (v - 0.3f) * (v - 0.3f) < 0.02f;
        float mouthR = MathF.Sqrt(u * u + (v - 0.05f) * (v - 0.05f));
        bool mouth = v < -0.05f && mouthR > 0.4f && mouthR < 0.55f;
        return eye || mouth;
    }

    private static bool Flower(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        // The absolute cosine peaks six times a turn, giving six petals that reach 0.9, with
        // valleys at 0.55 between them. The return then cuts a thin clear ring around the centre.
        float petal = 0.55f + 0.35f * MathF.Abs(MathF.Cos(3f * a));
        return r <= petal && !(r > 0.16f && r < 0.24f);
    }

    private static bool House(float u, float v)
    {
        bool walls = MathF.Abs(u) <= 0.62f && v >= -0.85f && v <= 0.1f;
        bool roof = v > 0.1f && v <= 0.85f && MathF.Abs(u) <= (0.85f - v) * 1.1f;
        bool door = MathF.Abs(u) <= 0.15f && v >= -0.85f && v <= -0.35f;
        return (walls || roof) && !door;
    }

    private static bool Pine(float u, float v)
    {
        bool trunk = MathF.Abs(u) <= 0.12f && v >= -0.92f && v <= -0.6f;
        // A triangle of half-width width at its bottom, narrowing to a point at its top. Each tier
        // starts below the previous one's tip, so the tree has no gaps.
        bool tier(float bottom, float top, float width) => v >= bottom && v <= top && MathF.Abs(u) <= width * (top - v) / (top - bottom);
        return trunk || tier(-0.62f, 0.05f, 0.85f) || tier(-0.2f, 0.5f, 0.65f) || tier(0.2f, 0.92f, 0.45f);
    }

    private static bool Spiral(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.92f || r < 0.05f) return false;
        float a = MathF.Atan2(v, u);
        // Arms of an Archimedean spiral, a band of a fixed width.
        float turn = (r / 0.3f - a / (MathF.PI * 2f)) % 1f;
        // The remainder keeps the sign of its left side: r = 0.1 at half a turn gives about -0.17,
        // which must become 0.83 to count as clear.
        if (turn < 0) turn += 1f;
        return turn < 0.5f;
    }

    // Letters on a 5 x 7 grid, top row first.
    private static readonly string[] LetterH = ["X...X", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"];
    private static readonly string[] LetterA = [".XXX.", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"];
    private static readonly string[] LetterS = [".XXXX", "X....", "X....", ".XXX.", "....X", "....X", "XXXX."];

    private static bool Letter(string[] rows, float u, float v)
    {
        // The grid covers u from -0.75 to 0.75 and v from 0.9 down to -0.9, with y reversed
        // because the top row comes first. The point (0, 0) gives x = 2.5 and y = 3.5, so row 3,
        // column 2.
        float x = (u + 0.75f) / 1.5f * 5f;
        float y = (0.9f - v) / 1.8f * 7f;
        // Must come before the casts: they cut towards zero, so -0.5 would land in cell 0. A new
        // letter needs seven rows of five characters, or the lookup runs out of range.
        if (x < 0 || y < 0 || x >= 5 || y >= 7) return false;
        return rows[(int)y][(int)x] == 'X';
    }
}
