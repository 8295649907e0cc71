using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Ui;
using Raylib_cs;
using GameColor = Harvest.Platform.Mathematics.Color;
using GameImage = Harvest.Platform.Ui.Image;
using Rect = Harvest.Platform.Ui.Rect;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Draws the UI canvases (images with their fills and tints, texts) and then the immediate-mode labels, on top
/// of the world. UI positions are screen pixels with y up; raylib's 2D space has y down, so every point is
/// flipped once in <see cref="ToRaylib"/>. Text goes to raylib as UTF-8 from one reused buffer, and labels are
/// refitted only when they change, so that changing counters cost no garbage.
/// </summary>
internal sealed class UiRenderer
{
    private readonly List<Graphic> graphics = new();
    private readonly IGraphicsDevice device;
    private readonly TextureCache textures;
    private readonly Font regular, bold;
    private readonly Texture2D white;
    private readonly Utf8Line utf8 = new();
    private readonly Vector3[] corners = new Vector3[4];
    private readonly float[] breaks = new float[8];
    private float screenHeight, screenWidth;

    /// <summary>Hears each draw (the render benchmark's bare side replays them); null in play.</summary>
    public IDrawListRecorder? Recorder { get; set; }

    // A label as last fitted, with its lines encoded for raylib and measured: redone only when the label changes.
    private sealed class FittedText
    {
        public string Value = "";
        public float Width, Height, FontSize;
        public bool Bold;
        public readonly TextFitter.Fit Fit = new();
        public byte[] Utf8 = new byte[64];
        public (int Start, int Length)[] Lines = new (int, int)[4];
        public Vector2[] Sizes = new Vector2[4];
    }

    private readonly Dictionary<Text, FittedText> fitted = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> unseen = new();
    // Fits of labels that are gone, for the next ones (every "+1" is a label of its own).
    private readonly Stack<FittedText> spareFits = new();
    private readonly TextFitter fitter;

    public UiRenderer(IGraphicsDevice device, TextureCache textures, Font regular, Font bold, Texture2D white)
    {
        this.device = device;
        this.textures = textures;
        this.regular = regular;
        this.bold = bold;
        this.white = white;
        fitter = new TextFitter(Measure);
    }

    private float Measure(ReadOnlySpan<char> text, float size, bool isBold) =>
        device.MeasureText(isBold ? bold : regular, utf8.Encode(text), size, Spacing(size)).X;

    /// <summary>Space between glyphs at a font size, in pixels.</summary>
    public static float Spacing(float fontSize) => fontSize / 24f;

    public void Draw(Engine engine)
    {
        var ui = engine.Ui;
        screenHeight = ui.Screen.Height;
        screenWidth = ui.Screen.Width;
        graphics.Clear();
        ui.CollectGraphics(graphics);
        device.BackfaceCulling(false);
        for (int i = 0; i < graphics.Count; i++)
        {
            switch (graphics[i])
            {
                case GameImage image: DrawImage(image); break;
                case Text text: DrawText(text); break;
            }
        }
        DrawFocusRing(ui.Navigation.Focused);
        var labels = ui.ImmediateLabels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            DrawString(label.Text, label.Rect, label.FontSize, label.Color, 0f, 1f, isBold: false, 0f, default);
        }
        device.FlushBatch();
        device.BackfaceCulling(true);
        ForgetRemovedTexts();
    }

    private void ForgetRemovedTexts()
    {
        foreach (var text in fitted.Keys) if (text.IsDestroyed) unseen.Add(text);
        foreach (var text in unseen)
        {
            if (fitted.Remove(text, out var entry)) spareFits.Push(entry);
        }
        unseen.Clear();
    }

    private Vector2 ToRaylib(Vector3 screen) => new(screen.X, screenHeight - screen.Y);

    // ---- Images ---------------------------------------------------------------------------------

    private void DrawImage(GameImage image)
    {
        var color = image.DrawColor;
        if (color.a <= 0f) return;
        var rect = image.GetDrawRect();
        var matrix = image.RectTransform.Transform.LocalToWorldMatrix;
        var texture = image.Picture is { Width: > 0, Height: > 0 } picture ? textures.Get(picture) : white;
        var tint = SceneRenderer.ToRaylib(color);

        if (image.ImageType == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, matrix, texture, tint);
            return;
        }
        var (min, max) = image.GetLinearFillBounds();
        if (max.X <= min.X || max.Y <= min.Y) return;
        device.Begin(DrawMode.Quads, texture.Id);
        device.Color(tint);
        Recorder?.UiBegin(DrawMode.Quads, texture.Id, tint);
        // Counter-clockwise in raylib's y-down space: bottom-left, bottom-right, top-right, top-left of ours.
        Corner(rect, matrix, min.X, max.Y);
        Corner(rect, matrix, min.X, min.Y);
        Corner(rect, matrix, max.X, min.Y);
        Corner(rect, matrix, max.X, max.Y);
        device.End();
    }

    private void Corner(Rect rect, in Matrix4x4 matrix, float u, float v)
    {
        var local = new Vector3(rect.X + rect.Width * u, rect.Y + rect.Height * v, 0f);
        var p = ToRaylib(Vector3.Transform(local, matrix));
        // Our pictures' row 0 is the bottom and GL's v = 0 is row 0, so texture v equals our v.
        device.Vertex(p, new Vector2(u, v));
        Recorder?.UiVertex(p, new Vector2(u, v));
    }

    private void DrawRadial(GameImage image, Rect rect, in Matrix4x4 matrix, Texture2D texture, Raylib_cs.Color tint)
    {
        float fill = image.FillAmount;
        if (fill <= 0f) return;
        // Split the sweep where it passes a corner, so each slice is one exact triangle from the centre.
        int n = 0;
        breaks[n++] = 0f;
        Span<Vector2> cornerUv = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        foreach (var c in cornerUv)
        {
            float f = image.RadialFraction(c.X, c.Y);
            if (f > 0f && f < fill) breaks[n++] = f;
        }
        breaks[n++] = MathF.Min(fill, 1f);
        Array.Sort(breaks, 0, n);

        device.Begin(DrawMode.Triangles, texture.Id);
        device.Color(tint);
        Recorder?.UiBegin(DrawMode.Triangles, texture.Id, tint);
        for (int i = 0; i + 1 < n; i++)
        {
            if (breaks[i + 1] - breaks[i] < 1e-6f) continue;
            var a = EdgePoint(image, breaks[i]);
            var b = EdgePoint(image, breaks[i + 1]);
            Corner(rect, matrix, 0.5f, 0.5f);
            // Order the pair so the triangle is counter-clockwise in raylib's space whichever way the sweep turns.
            if (image.FillClockwise) { Corner(rect, matrix, b.X, b.Y); Corner(rect, matrix, a.X, a.Y); }
            else { Corner(rect, matrix, a.X, a.Y); Corner(rect, matrix, b.X, b.Y); }
        }
        device.End();
    }

    // Where the sweep at a fraction meets the edge of the unit square (inverse of the image's own radial fraction).
    private static Vector2 EdgePoint(GameImage image, float fraction)
    {
        float start = (image.FillOrigin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        float angle = start + (image.FillClockwise ? -1f : 1f) * fraction * 2f * MathF.PI;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f + d.X * k, 0.5f + d.Y * k);
    }

    // ---- Focus ring -----------------------------------------------------------------------------

    private static readonly Raylib_cs.Color RingColor = new(255, 226, 64, 255);
    private static readonly Raylib_cs.Color RingShadow = new(24, 20, 12, 200);

    /// <summary>A rounded ring just outside the button the keys and the gamepad would press, dark-edged for any background.</summary>
    private void DrawFocusRing(Button? focused)
    {
        if (focused is null || !UiNavigator.CanFocus(focused)) return;
        var rt = focused.GetComponent<RectTransform>();
        if (rt is null) return;
        rt.GetWorldCorners(corners);
        float minX = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float maxX = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float minY = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float maxY = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        // In step with the button's size, so the ring reads the same on a small window and on a large screen.
        float thick = MathF.Max(3f, MathF.Round((maxY - minY) * 0.06f));
        var topLeft = ToRaylib(new Vector3(minX, maxY, 0f));
        device.FlushBatch();
        for (int pass = 0; pass < 2; pass++)
        {
            // raylib draws the line outwards from the rectangle: a dark band, then the bright ring inside it.
            float grow = pass == 0 ? thick * 0.4f : thick * 0.7f;
            var r = new Rectangle(topLeft.X - grow, topLeft.Y - grow, maxX - minX + 2f * grow, maxY - minY + 2f * grow);
            float roundness = MathF.Min(1f, (r.Height * 0.45f) / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
            device.DrawRoundedRectangleLines(r, roundness, 12, pass == 0 ? thick * 2f : thick, pass == 0 ? RingShadow : RingColor);
        }
    }

    // ---- Text -----------------------------------------------------------------------------------

    private void DrawText(Text text)
    {
        if (text.Value.Length == 0) return;
        var color = text.DrawColor;
        if (color.a <= 0f) return;
        text.RectTransform.GetWorldCorners(corners);
        float minX = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float maxX = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float minY = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float maxY = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        var rim = text.OutlineColor.WithAlpha(text.OutlineColor.a * color.a);
        var rect = OnScreen(new Rect(minX, minY, maxX - minX, maxY - minY), screenWidth, screenHeight);
        var entry = FitOf(text, rect.Width, rect.Height);
        var fit = entry.Fit;
        float lineHeight = fit.FontSize * TextFitter.LineHeight;
        float blockTop = rect.Y + (rect.Height - fit.Height) * text.VerticalFraction + fit.Height;
        for (int i = 0; i < fit.LineCount; i++)
        {
            var lineRect = new Rect(rect.X, blockTop - (i + 1) * lineHeight, rect.Width, lineHeight);
            var (start, length) = entry.Lines[i];
            DrawLine(entry.Utf8.AsSpan(start, length), entry.Sizes[i], lineRect, fit.FontSize, color, text.HorizontalFraction, 0.5f, text.Bold, text.ScreenOutlineWidth, rim);
        }
    }

    /// <summary>The label fitted into its rectangle; refitted only when its text, size or rectangle change.</summary>
    private FittedText FitOf(Text text, float width, float height)
    {
        if (!fitted.TryGetValue(text, out var entry))
        {
            entry = spareFits.Count > 0 ? spareFits.Pop() : new FittedText();
            entry.Value = null!;
            fitted[text] = entry;
        }
        float size = text.ScreenFontSize;
        if (!ReferenceEquals(entry.Value, text.Value) || entry.Width != width || entry.Height != height || entry.FontSize != size || entry.Bold != text.Bold)
        {
            entry.Value = text.Value;
            entry.Width = width;
            entry.Height = height;
            entry.FontSize = size;
            entry.Bold = text.Bold;
            fitter.FitInto(entry.Fit, text.Value, size, text.Bold, width, height);
            EncodeLines(entry);
        }
        return entry;
    }

    // Each fitted line as UTF-8 with its closing zero, one after the other, and its size at the fitted font size.
    private void EncodeLines(FittedText entry)
    {
        var fit = entry.Fit;
        if (entry.Lines.Length < fit.LineCount)
        {
            Array.Resize(ref entry.Lines, Math.Max(fit.LineCount, entry.Lines.Length * 2));
            Array.Resize(ref entry.Sizes, entry.Lines.Length);
        }
        var font = entry.Bold ? bold : regular;
        float spacing = Spacing(fit.FontSize);
        int used = 0;
        for (int i = 0; i < fit.LineCount; i++)
        {
            var line = fit.Line(i);
            int most = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (used + most > entry.Utf8.Length) Array.Resize(ref entry.Utf8, Math.Max(entry.Utf8.Length * 2, used + most));
            int n = System.Text.Encoding.UTF8.GetBytes(line, entry.Utf8.AsSpan(used));
            entry.Utf8[used + n] = 0;
            entry.Lines[i] = (used, n + 1);
            entry.Sizes[i] = n == 0 ? Vector2.Zero : device.MeasureText(font, entry.Utf8.AsSpan(used, n + 1), fit.FontSize, spacing);
            used += n + 1;
        }
    }

    /// <summary>The part of a label's rectangle on the screen: a label never runs off it.</summary>
    public static Rect OnScreen(Rect rect, float screenWidth, float screenHeight)
    {
        float x0 = MathF.Max(rect.X, 0f), y0 = MathF.Max(rect.Y, 0f);
        float x1 = MathF.Min(rect.X + rect.Width, screenWidth), y1 = MathF.Min(rect.Y + rect.Height, screenHeight);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>How a label is laid out in a rectangle of its world size (for tests: the same fitting, any metrics).</summary>
    public static void FitLabel(TextFitter fitter, TextFitter.Fit into, Text text, float width, float height) =>
        fitter.FitInto(into, text.Value, text.ScreenFontSize, text.Bold, width, height);

    // Eight directions around the glyphs for the rim, the lower ones a little further for a drop shadow.
    private static readonly Vector2[] RimOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1.35f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.8f, 1.05f), new(0.8f, 1.05f),
    ];

    private void DrawString(ReadOnlySpan<char> value, Rect rect, float fontSize, GameColor color, float alignX, float alignY, bool isBold, float rimWidth, GameColor rimColor)
    {
        if (value.Length == 0 || fontSize <= 0f) return;
        var text = utf8.Encode(value);
        var size = device.MeasureText(isBold ? bold : regular, text, fontSize, Spacing(fontSize));
        DrawLine(text, size, rect, fontSize, color, alignX, alignY, isBold, rimWidth, rimColor);
    }

    /// <summary>One line of UTF-8 text (ending in a zero byte) of the given size, placed in its rectangle, with its rim.</summary>
    private void DrawLine(ReadOnlySpan<byte> text, Vector2 size, Rect rect, float fontSize, GameColor color, float alignX, float alignY, bool isBold, float rimWidth, GameColor rimColor)
    {
        if (text.Length <= 1 || fontSize <= 0f) return;
        var font = isBold ? bold : regular;
        float spacing = Spacing(fontSize);
        // Place the text's box in our y-up pixels, then flip its top-left corner into raylib's space.
        float left = rect.X + (rect.Width - size.X) * alignX;
        float bottom = rect.Y + (rect.Height - size.Y) * alignY;
        var topLeft = ToRaylib(new Vector3(left, bottom + size.Y, 0f));
        if (rimWidth > 0f && rimColor.a > 0f)
        {
            var rim = SceneRenderer.ToRaylib(rimColor);
            foreach (var offset in RimOffsets)
            {
                device.DrawText(font, text, topLeft + offset * rimWidth, fontSize, spacing, rim);
                Recorder?.Text(font, text, topLeft + offset * rimWidth, fontSize, spacing, rim);
            }
        }
        device.DrawText(font, text, topLeft, fontSize, spacing, SceneRenderer.ToRaylib(color));
        Recorder?.Text(font, text, topLeft, fontSize, spacing, SceneRenderer.ToRaylib(color));
    }
}
