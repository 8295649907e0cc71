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

    /// <summary>Fewest rows a band of a picture compressed in parallel gets.</summary>
    private const int MinRowsPerBand = 8;

    /// <summary>
    /// Writes <paramref name="rgba"/> (<paramref name="width"/> × <paramref name="height"/>, 4 bytes a pixel, rows
    /// top to bottom unless <paramref name="bottomRowFirst"/>) to <paramref name="output"/> as one PNG. With
    /// <paramref name="bands"/> above one, bands of rows are filtered and compressed on as many threads and joined
    /// into the one stream (each band ends on a byte boundary, so the decoder reads straight on).
    /// </summary>
    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst,
        CompressionLevel level = CompressionLevel.Optimal, PngRowFilter filter = PngRowFilter.None, int bands = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A PNG needs at least one pixel.");
        int stride = checked(width * 4);
        if (rgba.Length != checked(stride * height)) throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels.", nameof(rgba));
        _ = checked((stride + 1) * height); // the filtered rows must fit in one array
        bands = Math.Clamp(bands, 1, Math.Max(1, height / MinRowsPerBand));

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
        if (bands == 1) WriteImageData(output, rgba, stride, height, bottomRowFirst, level, filter);
        else WriteImageDataInBands(output, rgba, stride, height, bottomRowFirst, level, filter, bands);
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteImageData(Stream output, ReadOnlySpan<byte> rgba, int stride, int height, bool bottomRowFirst,
        CompressionLevel level, PngRowFilter filter)
    {
        int rawLength = (stride + 1) * height;
        var raw = ArrayPool<byte>.Shared.Rent(rawLength);
        try
        {
            FilterRows(rgba, stride, height, bottomRowFirst, filter, 0, height, raw);
            using var packed = new MemoryStream(rawLength / 4 + 64);
            using (var z = new ZLibStream(packed, level, leaveOpen: true)) z.Write(raw, 0, rawLength);
            WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    private static unsafe void WriteImageDataInBands(Stream output, ReadOnlySpan<byte> rgba, int stride, int height, bool bottomRowFirst,
        CompressionLevel level, PngRowFilter filter, int bands)
    {
        var parts = new MemoryStream[bands];
        var checksums = new uint[bands];
        var lengths = new int[bands];
        fixed (byte* pixels = rgba)
        {
            nint source = (nint)pixels;
            int length = rgba.Length;
            Parallel.For(0, bands, band =>
            {
                int first = (int)((long)height * band / bands), end = (int)((long)height * (band + 1) / bands);
                int bytes = (end - first) * (stride + 1);
                var raw = ArrayPool<byte>.Shared.Rent(bytes);
                try
                {
                    FilterRows(new ReadOnlySpan<byte>((void*)source, length), stride, height, bottomRowFirst, filter, first, end, raw);
                    checksums[band] = Adler32(raw.AsSpan(0, bytes));
                    lengths[band] = bytes;
                    var part = new MemoryStream(bytes / 4 + 64);
                    var deflate = new DeflateStream(part, level, leaveOpen: true);
                    deflate.Write(raw, 0, bytes);
                    if (band < bands - 1)
                    {
                        // A sync flush ends the band on a byte boundary with the stream still open; what closing
                        // the compressor adds after it (the final block) is cut off, the next band follows.
                        deflate.Flush();
                        long open = part.Length;
                        deflate.Dispose();
                        part.SetLength(open);
                    }
                    else
                    {
                        deflate.Dispose();
                    }
                    parts[band] = part;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(raw);
                }
            });
        }

        uint checksum = checksums[0];
        for (int band = 1; band < bands; band++) checksum = CombineAdler32(checksum, checksums[band], lengths[band]);
        // zlib framing: deflate with a 32 KB window (0x78), then the flags that make the pair a multiple of 31.
        ReadOnlySpan<byte> zlibHeader = [0x78, level == CompressionLevel.Fastest ? (byte)0x01 : (byte)0x9C];
        Span<byte> trailer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(trailer, checksum);

        long total = zlibHeader.Length + trailer.Length;
        foreach (var part in parts) total += part.Length;
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, checked((int)total));
        output.Write(word);
        uint crc = Crc32.Update(0xFFFFFFFFu, "IDAT"u8);
        output.Write("IDAT"u8);
        crc = Crc32.Update(crc, zlibHeader);
        output.Write(zlibHeader);
        foreach (var part in parts)
        {
            var data = part.GetBuffer().AsSpan(0, (int)part.Length);
            crc = Crc32.Update(crc, data);
            output.Write(data);
        }
        crc = Crc32.Update(crc, trailer);
        output.Write(trailer);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    // Rows first..end (file order, top first) into raw, each led by its filter byte.
    private static void FilterRows(ReadOnlySpan<byte> rgba, int stride, int height, bool bottomRowFirst, PngRowFilter filter,
        int first, int end, byte[] raw)
    {
        for (int row = first; row < end; row++)
        {
            var line = Row(rgba, stride, height, row, bottomRowFirst);
            var target = raw.AsSpan((row - first) * (stride + 1), stride + 1);
            target[0] = (byte)filter;
            if (filter == PngRowFilter.Up && row > 0) Subtract(line, Row(rgba, stride, height, row - 1, bottomRowFirst), target[1..]);
            else line.CopyTo(target[1..]);
        }
    }

    private const uint AdlerModulus = 65521;

    /// <summary>zlib's checksum of the uncompressed bytes.</summary>
    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that cannot overflow the sums before they are reduced.
            int n = Math.Min(data.Length, 5552);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= AdlerModulus;
            b %= AdlerModulus;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>The checksum of two byte runs one after the other, from the checksum of each and the second's length.</summary>
    internal static uint CombineAdler32(uint first, uint second, long secondLength)
    {
        ulong a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        ulong n = (ulong)(secondLength % AdlerModulus);
        // Every prefix sum of the second run also carries the first run's byte sum (a1 - 1).
        ulong a = (a1 + a2 + AdlerModulus - 1) % AdlerModulus;
        ulong b = (b1 + b2 + n * ((a1 + AdlerModulus - 1) % AdlerModulus)) % AdlerModulus;
        return (uint)((b << 16) | a);
    }

    /// <summary>The PNG as bytes (see <see cref="Write"/>).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst,
        CompressionLevel level = CompressionLevel.Optimal, PngRowFilter filter = PngRowFilter.None, int bands = 1)
    {
        using var png = new MemoryStream();
        Write(png, rgba, width, height, bottomRowFirst, level, filter, bands);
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
