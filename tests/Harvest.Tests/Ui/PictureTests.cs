/*
 * Checks pictures pixel by pixel: PNG reading, version counting, the shapes drawn by PictureKit
 * and the part of a filled image that shows. Row 0 of a picture is its bottom row, the reverse of
 * the row order in a PNG. The test PNG is built in memory: Png writes the signature and three
 * chunks, and Chunk wraps each one with its length and checksum, using WriteBigEndian and Crc32.
 */
using System.IO.Compression;
using System.Numerics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ui;

public class PictureTests
{
    [Fact]
    public void FromPng_PutsTheFilesTopRowAtTheTop()
    {
        // 1 × 2 picture: red on top, blue below, as written in the file (top row first).
        var png = Png(1, 2, new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 });

        var picture = Picture.FromPng(png);

        Assert.Equal(Color.FromBytes(0, 0, 255, 128), picture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), picture.GetPixel(0, 1));
        // Column 5 and row 9 lie outside the 1 × 2 picture and fall back to column 0, row 1.
        Assert.Equal(picture.GetPixel(0, 1), picture.GetPixel(5, 9)); // clamped
    }

    [Fact]
    public void SetPixel_BumpsTheVersion_SoHostsReupload()
    {
        var picture = new Picture(4, 4);
        int before = picture.Version;
        picture.SetPixel(1, 2, Color.White);
        Assert.True(picture.Version > before);
        Assert.Equal(Color.White, picture.GetPixel(1, 2));
    }

    public static TheoryData<string> Shapes => new() { "circle", "coin", "star", "haybale", "joystick-base", "joystick-knob", "ring", "check", "cross", "play" };

    /// <summary>
    /// A name without an arm of its own draws the play shape, so a name added to Shapes needs an
    /// arm here too.
    /// </summary>
    private static Picture Make(string name) => name switch
    {
        "circle" => PictureKit.Circle(64),
        "coin" => PictureKit.CoinIcon(64),
        "star" => PictureKit.Star(64),
        "haybale" => PictureKit.HayBaleIcon(64),
        "joystick-base" => PictureKit.JoystickBase(64),
        "joystick-knob" => PictureKit.JoystickKnob(64),
        "ring" => PictureKit.Ring(64, 8),
        "check" => PictureKit.Check(64),
        "cross" => PictureKit.Cross(64),
        _ => PictureKit.Play(64),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void KitShapes_AreDrawnInside_ClearInTheCorners_WithSoftEdges(string name)
    {
        var p = Make(name);
        Assert.Equal(0f, p.GetPixel(0, 0).a);
        Assert.Equal(0f, p.GetPixel(63, 63).a);
        // Sorts the 4096 pixels by alpha: above 0.99 counts as opaque, above 0.01 up to 0.99 as
        // partial, and the rest as clear.
        int opaque = 0, partial = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float a = p.GetPixel(x, y).a;
                if (a > 0.99f) opaque++;
                else if (a > 0.01f) partial++;
            }
        if (name == "joystick-base") Assert.True(partial > 500); // translucent by design
        else Assert.True(opaque > 200, $"{name}: {opaque} opaque pixels");
        Assert.True(partial > 20, $"{name}: edges are not anti-aliased");
    }

    [Fact]
    public void RoundedPanel_HasRoundCorners_AndASolidMiddle()
    {
        var p = PictureKit.RoundedPanel(100, 60, 20, Color.White);
        Assert.Equal(1f, p.GetPixel(50, 30).a);
        Assert.Equal(1f, p.GetPixel(50, 0).a);   // straight bottom edge is solid
        Assert.Equal(0f, p.GetPixel(1, 1).a);    // the rounded corner is cut away
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.2f, 0.5f, true)]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.5f, 0.5f, false)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.9f, 0.5f, true)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0.5f, 0.4f, true)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0.5f, 0.6f, false)]
    // Radial from the bottom, clockwise: a quarter reaches the left side first.
    [InlineData(FillMethod.Radial360, 0, 0.3f, 0.1f, 0.4f, true)]
    [InlineData(FillMethod.Radial360, 0, 0.3f, 0.9f, 0.4f, false)]
    public void FilledImage_ShowsOnlyTheFilledPart(FillMethod method, int origin, float amount, float u, float v, bool shown)
    {
        var scene = new UiTestScene();
        var image = scene.AddImage("fill", Vector2.Zero, new Vector2(100, 100));
        image.ImageType = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        // In the radial cases (0.1, 0.4) lies about 76° clockwise from the bottom around the
        // centre, 0.21 of a turn and so within 0.3; its mirror (0.9, 0.4) lies at 0.79 and stays
        // hidden. Horizontal origin 1 fills from the right, so 0.3 covers u above 0.7.
        Assert.Equal(shown, image.IsShownAt(u, v));
    }

    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay zero:
        // standard compression and filtering, no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(ms, "IHDR", header);
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var packed = new MemoryStream();
        // Disposing the zlib stream writes out its last block and checksum, so it must happen
        // before packed is read. leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        Chunk(ms, "IDAT", packed.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, which is why the
    /// two are joined in body. Empty data gives a chunk of length 0, as IEND needs.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    private static void WriteBigEndian(byte[] b, int at, int v)
    {
        // PNG stores the high byte first: 258 becomes 0, 0, 1, 2.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: start with all ones, shift right, mix in
    /// the polynomial when the bit shifted out was 1, and invert at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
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
