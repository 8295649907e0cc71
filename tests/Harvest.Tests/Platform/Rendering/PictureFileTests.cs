/*
 * Checks how PNG and JPEG files are read from disk, both decoded at once with PictureFile.Read and
 * decoded on first use with PictureFile.Open. BadFiles pairs a kind of broken file with its
 * refusal, and Make writes that kind to a path, using SmallPng or PngHeader for its bytes. Read
 * throws a PictureException for a bad file. Open also throws when its first check fails, but a
 * file that breaks later yields a replacement picture and a LoadError.
 */
using System.Buffers.Binary;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Platform.Rendering;

public class PictureFileTests
{
    /// <summary>A PNG that is only a header claiming <paramref name="width"/> x <paramref name="height"/>, and its end.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var png = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        // IHDR data is 13 bytes: width and height as big-endian integers, bit depth 8, colour type
        // 6 (RGB with alpha), then three zeros for compression, filter and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IEND", []);
        return png.ToArray();

        // Writes a chunk in PNG order: data length, type, data, checksum. The length counts the
        // data alone, so IEND has length 0.
        static void Chunk(List<byte> to, string type, byte[] data)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            to.AddRange(length);
            to.AddRange(System.Text.Encoding.ASCII.GetBytes(type));
            to.AddRange(data);
            to.AddRange(new byte[4]); // the checksum is not read before decoding
        }
    }

    internal static byte[] SmallPng()
    {
        var p = new Picture(8, 8);
        // The one white pixel lies off the diagonal and off the middle, so a picture read back
        // flipped or with x and y swapped puts it elsewhere.
        p.SetPixel(2, 3, Color.White);
        return p.ToPng();
    }

    /// <summary>Files a player might drop or a content author might ship, and the words of their one-line refusal.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "text", "notes.png is not a PNG or JPEG picture" },
        { "empty", "notes.png is not a PNG or JPEG picture" },
        { "bitmap", "notes.png is not a PNG or JPEG picture" },
        { "cut off", "notes.png is cut off or damaged" },
        { "cut in its data", "notes.png is cut off or damaged" },
        { "huge", "notes.png is 8000 x 8000 pixels; a picture may be at most 4096 x 4096 pixels and 64 MB" },
        { "wide", "notes.png is 5000 x 10 pixels; a picture may be at most 4096 x 4096 pixels and 64 MB" },
        { "big file", "notes.png is too large (64.5 MB; a picture may be at most 4096 x 4096 pixels and 64 MB)" },
        { "missing", "notes.png does not exist" },
        { "directory", "notes.png is a directory, not a picture" },
        // The decoder would never return from this one.
        { "jpeg cut in its headers", "notes.png is cut off or damaged" },
    };

    /// <summary>
    /// Puts a file of the given kind at the path. The kinds must match the first column of
    /// BadFiles, since an unknown kind writes nothing and would look like "missing".
    /// </summary>
    internal static void Make(string kind, string path)
    {
        var png = SmallPng();
        switch (kind)
        {
            case "text": File.WriteAllText(path, "a shopping list, not a picture"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "bitmap": File.WriteAllBytes(path, [(byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0]); break;
            // The signature and header survive the cut, so the file is recognised as a PNG and
            // refused as damaged rather than as some other format.
            case "cut off": File.WriteAllBytes(path, png[..(png.Length / 2)]); break;
            case "cut in its data":
                // Every chunk is whole, but the compressed pixels stop short: only decoding can tell.
                var whole = png.ToList();
                int idat = whole.FindIndex(8, b => b == (byte)'I') - 4;
                int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
                var data = png.AsSpan(idat + 8, length / 2).ToArray();
                var cut = new List<byte>(png[..idat]);
                var len = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
                cut.AddRange(len);
                cut.AddRange("IDAT"u8.ToArray());
                cut.AddRange(data);
                cut.AddRange(new byte[4]);
                cut.AddRange(png[^12..]);
                File.WriteAllBytes(path, cut.ToArray());
                break;
            // There are no pixels behind this header, so the size in the refusal can come only
            // from the header.
            case "huge": File.WriteAllBytes(path, PngHeader(8000, 8000)); break;
            // Breaks the side limit alone: 5000 x 10 pixels at 4 bytes is just 200,000 bytes.
            case "wide": File.WriteAllBytes(path, PngHeader(5000, 10)); break;
            case "big file":
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.Write(png);
                    // The file still starts with a valid PNG, so its length is the one thing wrong
                    // with it. The extra half megabyte gives the 64.5 MB in the expected message.
                    f.SetLength(PictureFile.MaxFileBytes + 512 * 1024); // sparse: costs no disk
                }
                break;
            case "missing": break;
            case "directory": Directory.CreateDirectory(path); break;
            // A JPEG start marker and an APP0 segment that claims 16 bytes, its own two length
            // bytes included. Only 5 of the 14 that should follow are there, so the data ends
            // inside the segment.
            case "jpeg cut in its headers": File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0]); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Read_RefusesABadFile_WithOneLineNamingIt(string kind, string expected)
    {
        using var dir = new TempDirectory();
        var path = dir.File("notes.png");
        Make(kind, path);
        var e = Assert.Throws<PictureException>(() => PictureFile.Read(path));
        // For this kind just the file name at the start is checked, and the expected text goes
        // unused.
        if (kind == "cut in its data") Assert.StartsWith("notes.png ", e.Message);
        else Assert.Equal(expected, e.Message);
        Assert.DoesNotContain('\0', e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Read_DecodesAGoodPng_BottomRowFirst()
    {
        using var dir = new TempDirectory();
        var path = dir.File("mine.png");
        File.WriteAllBytes(path, SmallPng());
        var picture = PictureFile.Read(path);
        // The picture takes its name from the file, without the extension.
        Assert.Equal((8, 8, "mine"), (picture.Width, picture.Height, picture.Name));
        // Rows count from the bottom. Read top row first, the white pixel would turn up at y = 7 -
        // 3 = 4.
        Assert.Equal(1f, picture.GetAlpha(2, 3));
        Assert.Equal(0f, picture.GetAlpha(3, 2));
    }

    [Fact]
    public void Open_ChecksTheFileAtOnce_ButDecodesItOnlyWhenFirstRead()
    {
        using var dir = new TempDirectory();
        var path = dir.File("stage.png");
        File.WriteAllBytes(path, SmallPng());
        var picture = PictureFile.Open(path);
        // The size is known before any pixel is decoded; the GetAlpha call below is what sets off
        // the decoding.
        Assert.Equal((8, 8), (picture.Width, picture.Height));
        Assert.False(picture.IsDecoded);

        Assert.Equal(1f, picture.GetAlpha(2, 3));
        Assert.True(picture.IsDecoded);
        Assert.Null(picture.LoadError);

        // Refused at once, as at start-up.
        File.WriteAllBytes(path, PngHeader(8000, 8000));
        Assert.Throws<PictureException>(() => PictureFile.Open(path));
    }

    [Fact]
    public void Open_AFileBrokenBeforeItsFirstRead_GivesAPlainOpaquePicture_AndSaysWhy()
    {
        using var dir = new TempDirectory();
        var path = dir.File("stage.png");
        File.WriteAllBytes(path, SmallPng());
        var picture = PictureFile.Open(path);
        // Open has already accepted the file, so this damage can first be noticed when the pixels
        // are read.
        File.WriteAllText(path, "overwritten");

        // SmallPng paints neither corner, so an alpha of 1 shows that the replacement picture is
        // being read. The failure does not throw here; it is reported through LoadError.
        Assert.Equal(1f, picture.GetAlpha(0, 0));
        Assert.Equal(1f, picture.GetAlpha(7, 7));
        Assert.Equal("stage.png is not a PNG or JPEG picture", picture.LoadError);
    }
}
