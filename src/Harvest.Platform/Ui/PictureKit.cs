/*
 * Builds UI pictures by measuring, for each pixel, a signed distance in pixels to a shape
 * (negative inside) and turning it into alpha. A picture method works out its geometry up front
 * and passes Draw a shading function that captures it. Draw runs that function once per pixel
 * centre, when the picture is painted, and stores the result as RGBA bytes. Within a shading
 * function Cover lays down the base shape and Over stacks further layers, so the order of those
 * calls decides what ends up on top. Y grows upwards, with row 0 at the bottom.
 */
using System.Numerics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;

namespace Harvest.Platform.Ui;

/// <summary>
/// The game's UI pictures, drawn by code: shapes come from signed distances, so their edges are anti-aliased
/// (one pixel of coverage ramp). White shapes are meant to be tinted by the graphic's colour.
/// </summary>
public static class PictureKit
{
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color DarkGold = Color.FromBytes(196, 128, 16);
    private static readonly Color Hay = Color.FromBytes(236, 196, 84);
    private static readonly Color DarkHay = Color.FromBytes(170, 122, 40);

    public static Picture Circle(int diameter = 128, Color? color = null)
    {
        var c = color ?? Color.White;
        float r = diameter * 0.5f;
        // The edge sits half a pixel inside the bitmap so its ramp is not cut off: at diameter 128
        // the edge is at 63.5 and coverage reaches zero at 64.
        return Draw(diameter, diameter, "circle", p => Cover(c, Length(p - Centre(diameter, diameter)) - (r - 0.5f)));
    }

    public static Picture Ring(int diameter = 128, float thickness = 12f, Color? color = null)
    {
        var c = color ?? Color.White;
        // Radius of the band's centre line, not its outer edge. With the defaults it is 64 - 0.5 -
        // 6 = 57.5, so the band runs from 51.5 to 63.5.
        float r = diameter * 0.5f - 0.5f - thickness * 0.5f;
        return Draw(diameter, diameter, "ring", p => Cover(c, MathF.Abs(Length(p - Centre(diameter, diameter)) - r) - thickness * 0.5f));
    }

    /// <summary>A rounded rectangle, optionally with a border of another colour inside its edge.</summary>
    public static Picture RoundedPanel(int width = 256, int height = 160, float radius = 24f, Color? fill = null, Color? border = null, float borderWidth = 0f)
    {
        var f = fill ?? Color.White;
        return Draw(width, height, "panel", p =>
        {
            float d = RoundedBox(p - Centre(width, height), new Vector2(width * 0.5f, height * 0.5f), radius);
            var px = Cover(f, d);
            // The larger of the two distances is negative only between the outer edge and
            // borderWidth inside it. For a width of 4, d = -2 gives -2 (border), while d = -10
            // gives 6 (fill only).
            if (border is { } b && borderWidth > 0f) px = Over(px, b, Coverage(MathF.Max(d, -(d + borderWidth))));
            return px;
        });
    }

    /// <summary>A bar with fully rounded ends, as the progress bar and its track use.</summary>
    public static Picture Bar(int width = 512, int height = 48, Color? color = null) =>
        Rename(RoundedPanel(width, height, height * 0.5f, color), "bar");

    /// <summary>A gold coin with a rim and an embossed star.</summary>
    public static Picture CoinIcon(int size = 96)
    {
        float r = size * 0.5f - 0.5f;
        var star = StarPoints(size * 0.5f, size * 0.5f, r * 0.5f, r * 0.22f);
        return Draw(size, size, "coin", p =>
        {
            var q = p - Centre(size, size);
            float d = Length(q) - r;
            var px = Cover(DarkGold, d);
            // Adding to the distance shrinks the disc, which leaves the dark base showing as a rim
            // of 9% of the size, 8.64 pixels at 96.
            px = Over(px, Gold, Coverage(d + size * 0.09f));
            // A light upper half gives the coin some roundness.
            if (q.Y > 0f) px = Over(px, Color.FromBytes(255, 226, 120), Coverage(d + size * 0.09f) * 0.35f * (q.Y / r));
            // Laid on after the highlight, so the star keeps one even colour across both halves.
            px = Over(px, DarkGold, Coverage(PolygonDistance(p, star)));
            return px;
        });
    }

    public static Picture Star(int size = 96, Color? color = null)
    {
        var c = color ?? Gold;
        var points = StarPoints(size * 0.5f, size * 0.5f, size * 0.5f - 1f, size * 0.2f);
        return Draw(size, size, "star", p => Cover(c, PolygonDistance(p, points)));
    }

    /// <summary>A hay bale seen from its end: a straw disc with a wound spiral.</summary>
    public static Picture HayBaleIcon(int size = 96)
    {
        float r = size * 0.5f - 0.5f;
        float turns = 3.5f;
        return Draw(size, size, "haybale", p =>
        {
            var q = p - Centre(size, size);
            float len = Length(q);
            var px = Cover(Hay, len - r);
            // A dark band near the edge: its centre is 4% of the size inside and its half-width
            // 3%, so at 96 it covers 0.96 to 6.72 pixels in from the edge.
            px = Over(px, DarkHay, Coverage(MathF.Abs(len - r + size * 0.04f) - size * 0.03f));
            // Archimedean spiral: distance to the nearest winding.
            float angle = MathF.Atan2(q.Y, q.X) / (2f * MathF.PI) + 0.5f;
            float spacing = r / turns;
            // A winding passes where phase is 0, and one turn of angle moves it outwards by one
            // spacing. At size 96 spacing is about 13.57, so len 30 at angle 0.25 gives 1.96,
            // hence phase 0.96.
            float phase = (len / spacing - angle) % 1f;
            // Takes the nearer of the windings on either side: phase 0.96 is 0.04 of a spacing,
            // about 0.5 pixels, from the next one, which is within the line's half-width of 1.15.
            float toLine = MathF.Min(phase, 1f - phase) * spacing;
            // The spiral stops 8% of the size from the edge, just short of the dark band, which
            // ends at 7%.
            if (len < r - size * 0.08f) px = Over(px, DarkHay, Coverage(toLine - size * 0.012f) * 0.8f);
            return px;
        });
    }

    /// <summary>The stick's base: a translucent dark disc with a light ring.</summary>
    public static Picture JoystickBase(int size = 256)
    {
        float r = size * 0.5f - 0.5f;
        return Draw(size, size, "joystick-base", p =>
        {
            float d = Length(p - Centre(size, size)) - r;
            var px = Cover(new Color(0f, 0f, 0f, 0.28f), d);
            return Over(px, new Color(1f, 1f, 1f, 0.75f), Coverage(MathF.Abs(d + size * 0.03f) - size * 0.02f));
        });
    }

    /// <summary>The stick's knob: a white disc, lighter towards the top, with a soft edge.</summary>
    public static Picture JoystickKnob(int size = 128)
    {
        float r = size * 0.5f - 0.5f;
        return Draw(size, size, "joystick-knob", p =>
        {
            var q = p - Centre(size, size);
            float d = Length(q) - r;
            // Q.Y / r runs from -1 to 1 over the disc, so the grey goes from 0.7 at the bottom to
            // 1 at the top.
            float shade = 0.85f + 0.15f * (q.Y / r);
            var px = Cover(new Color(shade, shade, shade, 1f), d);
            return Over(px, new Color(0.6f, 0.6f, 0.6f, 1f), Coverage(MathF.Abs(d + size * 0.03f) - size * 0.02f) * 0.6f);
        });
    }

    public static Picture Check(int size = 96, Color? color = null)
    {
        var c = color ?? Color.White;
        float w = size * 0.09f;
        var a = new Vector2(size * 0.18f, size * 0.52f);
        var b = new Vector2(size * 0.42f, size * 0.26f);
        var e = new Vector2(size * 0.82f, size * 0.76f);
        // Subtracting w from the distance to a line makes a stroke 2w wide with round ends. Both
        // strokes share b, the lowest point, so the joint is round too.
        return Draw(size, size, "check", p => Cover(c, MathF.Min(Segment(p, a, b), Segment(p, b, e)) - w));
    }

    public static Picture Cross(int size = 96, Color? color = null)
    {
        var c = color ?? Color.White;
        float w = size * 0.09f, lo = size * 0.22f, hi = size * 0.78f;
        return Draw(size, size, "cross", p =>
            Cover(c, MathF.Min(Segment(p, new(lo, lo), new(hi, hi)), Segment(p, new(lo, hi), new(hi, lo))) - w));
    }

    /// <summary>A right-pointing triangle, as on a "watch" button.</summary>
    public static Picture Play(int size = 96, Color? color = null)
    {
        var c = color ?? Color.White;
        var tri = new[] { new Vector2(size * 0.3f, size * 0.2f), new Vector2(size * 0.82f, size * 0.5f), new Vector2(size * 0.3f, size * 0.8f) };
        return Draw(size, size, "play", p => Cover(c, PolygonDistance(p, tri)));
    }

    /// <summary>A loudspeaker with a cross beside it: the sound is off.</summary>
    public static Picture SpeakerOff(int size = 96, Color? color = null)
    {
        var c = color ?? Color.White;
        float s = size;
        // Corners are listed in order around the outline, and PolygonDistance joins the last to
        // the first; swapping entries would make edges cross.
        var body = new[]
        {
            new Vector2(s * 0.10f, s * 0.38f), new Vector2(s * 0.26f, s * 0.38f), new Vector2(s * 0.48f, s * 0.18f),
            new Vector2(s * 0.48f, s * 0.82f), new Vector2(s * 0.26f, s * 0.62f), new Vector2(s * 0.10f, s * 0.62f),
        };
        float w = s * 0.055f, lo = s * 0.36f, hi = s * 0.64f, left = s * 0.60f, right = s * 0.88f;
        return Draw(size, size, "speaker-off", p =>
        {
            float cross = MathF.Min(Segment(p, new(left, lo), new(right, hi)), Segment(p, new(left, hi), new(right, lo))) - w;
            // The smaller distance is the union of both shapes. Only the cross has w taken off,
            // since the body is already a filled area.
            return Cover(c, MathF.Min(PolygonDistance(p, body), cross));
        });
    }

    // ---- Drawing helpers -----------------------------------------------------------------------------

    // Painted when first shown: the HUD's dozens of pictures cost a headless run nothing.
    private static Picture Draw(int width, int height, string name, Func<Vector2, Color> shade) =>
        Picture.Painted(width, height, name, rgba =>
        {
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // Samples at the pixel's centre, matching Centre, so shapes come out symmetric
                    // for even and odd sizes.
                    var c = shade(new Vector2(x + 0.5f, y + 0.5f));
                    int i = (y * width + x) * 4;
                    rgba[i] = ToByte(c.r);
                    rgba[i + 1] = ToByte(c.g);
                    rgba[i + 2] = ToByte(c.b);
                    rgba[i + 3] = ToByte(c.a);
                }
            }
        });

    private static Picture Rename(Picture p, string name)
    {
        p.Name = name;
        return p;
    }

    /// <summary>
    /// Clamps before narrowing, because a bare cast would wrap: 1.2 rounds to 306 and must become
    /// 255, not 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector2 Centre(int w, int h) => new(w * 0.5f, h * 0.5f);

    private static float Length(Vector2 v) => v.Length();

    /// <summary>Share of a pixel covered by a shape whose signed distance (pixels, negative inside) is <paramref name="d"/>.</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>
    /// Scales only alpha and keeps the colour, so edges fade without darkening and a translucent
    /// colour stays translucent inside.
    /// </summary>
    private static Color Cover(Color c, float d) => c.WithAlpha(c.a * Coverage(d));

    /// <summary>Straight-alpha "over": <paramref name="top"/> at <paramref name="amount"/> coverage on <paramref name="under"/>.</summary>
    private static Color Over(Color under, Color top, float amount)
    {
        float ta = top.a * Math.Clamp(amount, 0f, 1f);
        float a = ta + under.a * (1f - ta);
        // Both layers are fully transparent here, and the division below would be by zero.
        if (a <= 0f) return Color.Clear;
        // Dividing by the combined alpha returns to straight colour. White at 0.75 over black at
        // 0.28 gives alpha 0.82 and grey 0.75 / 0.82, about 0.91.
        return new Color(
            (top.r * ta + under.r * under.a * (1f - ta)) / a,
            (top.g * ta + under.g * under.a * (1f - ta)) / a,
            (top.b * ta + under.b * under.a * (1f - ta)) / a,
            a);
    }

    private static float RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        // A radius above half the shorter side would leave no inner box to round, so it is capped
        // there; Bar asks for exactly that limit on its height.
        radius = MathF.Min(radius, MathF.Min(halfSize.X, halfSize.Y));
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        // The first term measures outside the inner box, the second inside it. For half size (128,
        // 80) and radius 24, (0, 80) gives 24 + 0 - 24 = 0, and the centre gives 0 - 56 - 24 =
        // -80.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping keeps the nearest point between a and b, which gives strokes their round ends.
        // The two points must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and turns 36 degrees counter-clockwise per step; even steps are
            // tips and odd ones notches, giving five of each.
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>Signed distance to a simple polygon: negative inside.</summary>
    private static float PolygonDistance(Vector2 p, Vector2[] poly)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            best = MathF.Min(best, Segment(p, a, b));
            // Counts edges crossed by a ray towards +x; an odd count means inside. The uneven
            // comparison counts a corner shared by two edges once and skips horizontal edges, so
            // the divisor is never zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
