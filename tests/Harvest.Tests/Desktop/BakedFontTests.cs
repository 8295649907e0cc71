/*
 * Checks that baking a font file yields null for unusable input and a full set of glyphs for the
 * fonts found on the machine. Damaged files are written to a temporary directory that is deleted
 * even when an assertion fails.
 */
using Harvest.Desktop.Graphics;

namespace Harvest.Tests.Desktop;

public class BakedFontTests
{
    // A damaged font file must leave the game on its built-in font, not take it down inside the rasteriser.
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("header only")]
    public void AFileThatIsNoFont_BakesNothing(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("harvest-font-");
        try
        {
            var path = Path.Combine(dir.FullName, "font.ttf");
            // Only the cut-short case uses these bytes, and it falls back to a made-up header
            // where the machine has no font. The missing case matches no write below, so its path
            // does not exist.
            var real = FontLibrary.FontFiles().Regular is { } file ? File.ReadAllBytes(file) : FakeFontHeader(tables: 12);
            if (kind == "garbage") File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
            if (kind == "empty") File.WriteAllBytes(path, []);
            if (kind == "cut short") File.WriteAllBytes(path, real[..(real.Length / 3)]);
            if (kind == "header only") File.WriteAllBytes(path, FakeFontHeader(tables: 3));
            Assert.Null(BakedFont.Bake(path, FontLibrary.BakeSize, FontLibrary.Codepoints()));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // A TrueType header announcing tables whose records point past the end of the file.
    private static byte[] FakeFontHeader(int tables)
    {
        // A 12-byte header is followed by one 16-byte record per table. Byte 5 is the low byte of
        // the big-endian table count. Byte 10 of a record belongs to its offset, giving 0x1000, or
        // 4096, while 12 tables make a file of only 204 bytes.
        var bytes = new byte[12 + 16 * tables];
        bytes[1] = 1;
        bytes[5] = (byte)tables;
        for (int i = 0; i < tables; i++) bytes[12 + 16 * i + 10] = 0x10;
        return bytes;
    }

    [Fact]
    public async Task TheUiFonts_BakeEveryCodepoint_OffTheWindowThread()
    {
        var baked = await Task.Run(FontLibrary.Bake);
        try
        {
            // Without an installed font the bake must give null, and the test ends there; the
            // finally block still disposes the result.
            if (FontLibrary.FontFiles().Regular is null)
            {
                Assert.Null(baked.Regular);
                return;
            }
            Assert.NotNull(baked.Regular);
            Assert.Equal(FontLibrary.Codepoints().Length, baked.Regular!.Count);
            Assert.Equal(FontLibrary.BakeSize, baked.Regular.Size);
        }
        finally
        {
            baked.Dispose();
        }
    }
}
