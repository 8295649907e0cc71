/*
 * Checks the PNG encoder against readers and checksums that share no code with it. Pixels are
 * encoded, then decoded with StbImageSharp or unpacked with the BCL's zlib reader, and compared
 * with the input. ImageData gathers the compressed stream from the file's chunks and Inflate
 * unpacks it. The plain Adler-32 and CRC-32 methods here serve as references for the encoder's own
 * checksums, including those joined from several bands.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Harvest.Platform.Rendering;
using StbImageSharp;

namespace Harvest.Tests.Platform.Rendering;

public class PngEncoderTests
{
    // Widths chosen so rows end off the vector width (1, 7, 33 pixels), on it (8) and across several vectors (45).
    [Theory]
    [InlineData(1, 1, PngRowFilter.None, CompressionLevel.Optimal, false)]
    [InlineData(7, 3, PngRowFilter.Up, CompressionLevel.Fastest, false)]
    [InlineData(8, 5, PngRowFilter.Up, CompressionLevel.Fastest, true)]
    [InlineData(33, 4, PngRowFilter.Up, CompressionLevel.Optimal, false)]
    [InlineData(45, 9, PngRowFilter.None, CompressionLevel.Fastest, true)]
    [InlineData(45, 9, PngRowFilter.Up, CompressionLevel.NoCompression, true)]
    public void Decoded_GivesBackEveryPixel_TopRowFirst(int width, int height, PngRowFilter filter, CompressionLevel level, bool bottomRowFirst)
    {
        var pixels = new byte[width * height * 4];
        // Seeding from the size gives a case the same noise on each run.
        new Random(width * 31 + height).NextBytes(pixels);
        // A flat run and a repeated row as well, which the up filter turns into zeros.
        pixels.AsSpan(0, Math.Min(12, pixels.Length)).Fill(200);
        // Copies the first row over the second. With more than two rows, at least one row of noise
        // is left.
        if (height > 2) pixels.AsSpan(0, width * 4).CopyTo(pixels.AsSpan(width * 4));

        var png = PngEncoder.Encode(pixels, width, height, bottomRowFirst, level, filter);

        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        int stride = width * 4;
        for (int row = 0; row < height; row++)
        {
            // The decoder returns the top row first, so for bottom-first input the source row is
            // mirrored: with 5 rows, decoded row 0 is input row 4.
            int source = bottomRowFirst ? height - 1 - row : row;
            Assert.True(pixels.AsSpan(source * stride, stride).SequenceEqual(decoded.Data.AsSpan(row * stride, stride)), $"row {row} differs");
        }
    }

    // Bands joined into one stream: the pixels, the zlib checksum (which the BCL's inflater verifies) and the
    // chunk checksums must all come out as for one band, whatever the split.
    [Theory]
    [InlineData(2, 16, PngRowFilter.Up, CompressionLevel.Fastest)]
    [InlineData(3, 45, PngRowFilter.Up, CompressionLevel.Fastest)]
    [InlineData(7, 64, PngRowFilter.None, CompressionLevel.Fastest)]
    [InlineData(4, 61, PngRowFilter.Up, CompressionLevel.Optimal)]
    [InlineData(8, 9, PngRowFilter.Up, CompressionLevel.Fastest)]
    public void InBands_TheStreamInflatesToTheSameRows_AndItsChecksumHolds(int bands, int height, PngRowFilter filter, CompressionLevel level)
    {
        const int width = 37;
        var pixels = new byte[width * height * 4];
        new Random(height).NextBytes(pixels);
        // One third flat and the rest noise, so the bands hold data that compresses well and data
        // that does not.
        pixels.AsSpan(0, pixels.Length / 3).Fill(90);

        // Some heights do not divide evenly, such as 64 rows in 7 bands or 9 in 8, so the bands
        // cannot all be the same size.
        var banded = PngEncoder.Encode(pixels, width, height, bottomRowFirst: true, level, filter, bands);
        var single = PngEncoder.Encode(pixels, width, height, bottomRowFirst: true, level, filter);

        // The unpacked rows are compared, not the compressed bytes, because splitting the work may
        // change how the data is packed without changing the pixels.
        Assert.Equal(Inflate(ImageData(single)), Inflate(ImageData(banded)));
        var decoded = ImageResult.FromMemory(banded, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(ImageResult.FromMemory(single, ColorComponents.RedGreenBlueAlpha).Data, decoded.Data);
        AssertChunkChecksums(banded);
    }

    /// <summary>
    /// The lengths lie around 5552, the number of bytes zlib's Adler-32 can add up in 32 bits
    /// before it must reduce modulo 65521. The empty case must give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5551)]
    [InlineData(5552, 5552)]
    [InlineData(7000, 20000)]
    [InlineData(100000, 3)]
    public void CombinedChecksums_EqualTheChecksumOfTheWhole(int firstLength, int secondLength)
    {
        var data = new byte[firstLength + secondLength];
        new Random(firstLength ^ secondLength).NextBytes(data);
        // All 255s drive the sums hardest towards overflow.
        data.AsSpan(0, data.Length / 2).Fill(255);
        uint first = PngEncoder.Adler32(data.AsSpan(0, firstLength)), second = PngEncoder.Adler32(data.AsSpan(firstLength));
        Assert.Equal(BitwiseAdler32(data), PngEncoder.Adler32(data));
        // Joining needs the second length because the high sum adds up the low sum after each
        // byte, so whatever the first part leaves in the low sum counts again for every byte of
        // the second.
        Assert.Equal(BitwiseAdler32(data), PngEncoder.CombineAdler32(first, second, secondLength));
    }

    /// <summary>
    /// Joins the data of all IDAT chunks in file order, since a PNG may spread one zlib stream over
    /// several.
    /// </summary>
    private static byte[] ImageData(byte[] png)
    {
        var idat = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) idat.Write(png, at + 8, length);
            // Length, type and checksum take 4 bytes each around the data. The 13-byte header
            // chunk at 8 thus leads to 8 + 12 + 13 = 33.
            at += 12 + length;
        }
        return idat.ToArray();
    }

    // Inflated by the BCL's zlib reader, which refuses a stream whose trailing checksum is wrong.
    private static byte[] Inflate(byte[] zlib)
    {
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }

    /// <summary>
    /// A slow reference that reduces after each byte, so its sums cannot overflow. The single byte
    /// 1 gives a = 2 and b = 2, hence 0x00020002; no bytes give 1.
    /// </summary>
    private static uint BitwiseAdler32(ReadOnlySpan<byte> data)
    {
        ulong a = 1, b = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (uint)((b << 16) | a);
    }

    private static void AssertChunkChecksums(byte[] png)
    {
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // A chunk's checksum covers its type and data but not its length field, hence the
            // start at 4 and the 4 extra bytes.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, 4 + length)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            at += 12 + length;
        }
    }

    [Theory]
    [InlineData(PngRowFilter.None)]
    [InlineData(PngRowFilter.Up)]
    public void EveryChunk_CarriesItsChecksum_AndTheFileEndsWithIend(PngRowFilter filter)
    {
        var pixels = new byte[13 * 6 * 4];
        new Random(3).NextBytes(pixels);
        var png = PngEncoder.Encode(pixels, 13, 6, bottomRowFirst: false, CompressionLevel.Fastest, filter);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var types = new List<string>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(BitwiseCrc32(typeAndData), stored);
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndData[..4]));
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
    }

    /// <summary>
    /// A 4 x 4 picture needs exactly 64 bytes, so one too few and one too many are both refused. A
    /// zero side is refused even though its empty buffer would fit.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(4, 4, 63)]
    [InlineData(4, 4, 65)]
    public void PixelsThatDoNotFillTheSize_AreRefused(int width, int height, int bytes)
    {
        var pixels = new byte[bytes];
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(pixels, width, height, bottomRowFirst: false));
    }

    /// <summary>
    /// The standard reflected CRC-32 worked out bit by bit: start from all ones, shift right, apply
    /// the polynomial when a one drops out, and invert at the end.
    /// </summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
