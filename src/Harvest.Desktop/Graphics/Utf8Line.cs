using System.Text;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// A line of text as raylib reads it: UTF-8 ending in a zero byte, written into one buffer that is kept from
/// line to line, so that measuring and drawing changing labels (score, coins, countdowns) makes no garbage.
/// </summary>
internal sealed class Utf8Line
{
    private byte[] bytes = new byte[256];

    /// <summary>The text's bytes with the closing zero; valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > bytes.Length) bytes = new byte[Math.Max(needed, bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        bytes[n] = 0;
        return bytes.AsSpan(0, n + 1);
    }
}
