namespace Harvest.Desktop.Graphics;

/// <summary>
/// Fits a label into its rectangle the way a careful designer would: as it stands if it fits; else broken into
/// lines at its spaces; else smaller, step by step, down to <see cref="SmallestFraction"/> of its size (and
/// broken again at each step). Explicit line breaks are kept. Refitting a label whose text changes (a score, a
/// countdown) makes no garbage: the lines are kept in buffers of the fit's own.
/// </summary>
internal sealed class TextFitter
{
    /// <summary>Smallest size a label is shrunk to, as a fraction of its own.</summary>
    public const float SmallestFraction = 0.5f;

    /// <summary>Height of a line, as a multiple of the font size.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>Width of a text at a font size (in pixels), as the renderer measures it.</summary>
    public delegate float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>A fitted label: its lines and the font size they are drawn at.</summary>
    public sealed class Fit
    {
        private char[] chars = new char[64];
        private int used;
        private (int Start, int Length)[] lines = new (int, int)[4];

        public int LineCount { get; private set; }
        public float FontSize;
        public float Width;
        public float Height => LineCount * FontSize * LineHeight;

        /// <summary>Line <paramref name="index"/>'s text; valid until the fit is laid out again.</summary>
        public ReadOnlySpan<char> Line(int index) => chars.AsSpan(lines[index].Start, lines[index].Length);

        internal void Clear()
        {
            LineCount = 0;
            used = 0;
        }

        internal void Add(ReadOnlySpan<char> line)
        {
            if (used + line.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, used + line.Length));
            if (LineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
            line.CopyTo(chars.AsSpan(used));
            lines[LineCount++] = (used, line.Length);
            used += line.Length;
        }
    }

    private readonly Measure measure;
    // The line being built, with room to try one more word on it.
    private char[] line = new char[64];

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

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> where its spaces allow; words are joined by one space.</summary>
    private void Layout(Fit into, ReadOnlySpan<char> text, float size, bool bold, float width)
    {
        into.Clear();
        into.FontSize = size;
        into.Width = 0f;
        if (line.Length < text.Length + 1) line = new char[Math.Max(line.Length * 2, text.Length + 1)];
        var rest = text;
        while (true)
        {
            int end = rest.IndexOf('\n');
            var paragraph = end < 0 ? rest : rest[..end];
            int length = 0;
            foreach (var range in paragraph.Split(' '))
            {
                var word = paragraph[range];
                if (word.IsEmpty) continue;
                if (length == 0)
                {
                    word.CopyTo(line);
                    length = word.Length;
                    continue;
                }
                line[length] = ' ';
                word.CopyTo(line.AsSpan(length + 1));
                int tried = length + 1 + word.Length;
                if (measure(line.AsSpan(0, tried), size, bold) <= width)
                {
                    length = tried;
                    continue;
                }
                AddLine(into, line.AsSpan(0, length), size, bold);
                word.CopyTo(line);
                length = word.Length;
            }
            AddLine(into, line.AsSpan(0, length), size, bold);
            if (end < 0) return;
            rest = rest[(end + 1)..];
        }
    }

    private void AddLine(Fit into, ReadOnlySpan<char> text, float size, bool bold)
    {
        into.Add(text);
        into.Width = MathF.Max(into.Width, measure(text, size, bold));
    }
}
