namespace Harvest.Desktop.Graphics;

/// <summary>
/// Fits a label into its rectangle the way a careful designer would: as it stands if it fits; else broken into
/// lines at its spaces; else smaller, step by step, down to <see cref="SmallestFraction"/> of its size (and
/// broken again at each step). Explicit line breaks are kept.
/// </summary>
internal sealed class TextFitter
{
    /// <summary>Smallest size a label is shrunk to, as a fraction of its own.</summary>
    public const float SmallestFraction = 0.5f;

    /// <summary>Height of a line, as a multiple of the font size.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>Width of a text at a font size (in pixels), as the renderer measures it.</summary>
    public delegate float Measure(string text, float fontSize, bool bold);

    /// <summary>A fitted label: its lines and the font size they are drawn at.</summary>
    public sealed class Fit
    {
        public readonly List<string> Lines = new();
        public float FontSize;
        public float Width;
        public float Height => Lines.Count * FontSize * LineHeight;
    }

    private readonly Measure measure;
    private readonly List<string> words = new();
    private readonly System.Text.StringBuilder line = new();

    public TextFitter(Measure measure) { this.measure = measure; }

    /// <summary>Fits <paramref name="text"/> into a <paramref name="width"/> × <paramref name="height"/> pixel box.</summary>
    public void FitInto(Fit into, string text, float fontSize, bool bold, float width, float height)
    {
        float smallest = fontSize * SmallestFraction;
        for (float size = fontSize; ; size *= 0.94f)
        {
            bool last = size * 0.94f < smallest;
            Layout(into, text, size, bold, width);
            if ((into.Width <= width && into.Height <= height * 1.02f) || last) return;
        }
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> where its spaces allow.</summary>
    private void Layout(Fit into, string text, float size, bool bold, float width)
    {
        into.Lines.Clear();
        into.FontSize = size;
        into.Width = 0f;
        foreach (var paragraph in text.Split('\n'))
        {
            words.Clear();
            words.AddRange(paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            line.Clear();
            foreach (var word in words)
            {
                if (line.Length == 0) { line.Append(word); continue; }
                string tried = line + " " + word;
                if (measure(tried, size, bold) <= width) { line.Clear().Append(tried); continue; }
                AddLine(into, line.ToString(), size, bold);
                line.Clear().Append(word);
            }
            AddLine(into, line.ToString(), size, bold);
        }
    }

    private void AddLine(Fit into, string text, float size, bool bold)
    {
        into.Lines.Add(text);
        into.Width = MathF.Max(into.Width, measure(text, size, bold));
    }
}
