using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Harvest.Platform.Rendering;

/// <summary>How each row is predicted from the bytes around it before compression (the PNG row filters used here).</summary>
public enum PngRowFilter : byte
{
    /// <summary>Rows as they are.</summary>
    None = 0,

    /// <summary>Each byte less the byte above it: flat and vertically smooth areas become runs of zeros.</summary>
    Up = 2,
}

/// <summary>Writes 8-bit RGBA pixels as a PNG file.</summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Writes <paramref name="rgba"/> (<paramref name="width"/> × <paramref name="height"/>, 4 bytes a pixel, rows
    /// top to bottom unless <paramref name="bottomRowFirst"/>) to <paramref name="output"/> as one PNG.
    /// </summary>
    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst,
        CompressionLevel level = CompressionLevel.Optimal, PngRowFilter filter = PngRowFilter.None)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A PNG needs at least one pixel.");
        int stride = checked(width * 4);
        if (rgba.Length != checked(stride * height)) throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels.", nameof(rgba));

        int rawLength = checked((stride + 1) * height);
        var raw = ArrayPool<byte>.Shared.Rent(rawLength);
        try
        {
            for (int row = 0; row < height; row++)
            {
                var line = Row(rgba, stride, height, row, bottomRowFirst);
                var target = raw.AsSpan(row * (stride + 1), stride + 1);
                target[0] = (byte)filter;
                if (filter == PngRowFilter.Up && row > 0) Subtract(line, Row(rgba, stride, height, row - 1, bottomRowFirst), target[1..]);
                else line.CopyTo(target[1..]);
            }

            using var packed = new MemoryStream(rawLength / 4 + 64);
            using (var z = new ZLibStream(packed, level, leaveOpen: true)) z.Write(raw, 0, rawLength);

            output.Write(Signature);
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
            header[8] = 8;  // bits per channel
            header[9] = 6;  // RGBA
            header[10] = 0; // deflate
            header[11] = 0; // the one filter method, rows filtered one by one
            header[12] = 0; // not interlaced
            WriteChunk(output, "IHDR"u8, header);
            WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
            WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    /// <summary>The PNG as bytes (see <see cref="Write"/>).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst,
        CompressionLevel level = CompressionLevel.Optimal, PngRowFilter filter = PngRowFilter.None)
    {
        using var png = new MemoryStream();
        Write(png, rgba, width, height, bottomRowFirst, level, filter);
        return png.ToArray();
    }

    // The file's row number `row` (top first) in the pixels.
    private static ReadOnlySpan<byte> Row(ReadOnlySpan<byte> rgba, int stride, int height, int row, bool bottomRowFirst) =>
        rgba.Slice((bottomRowFirst ? height - 1 - row : row) * stride, stride);

    private static void Subtract(ReadOnlySpan<byte> line, ReadOnlySpan<byte> above, Span<byte> target)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= line.Length - Vector<byte>.Count; i += Vector<byte>.Count)
                (new Vector<byte>(line[i..]) - new Vector<byte>(above[i..])).CopyTo(target[i..]);
        }
        for (; i < line.Length; i++) target[i] = (byte)(line[i] - above[i]);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = BuildTable();

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
