/*
 * Checks the in-memory picture: its round trip through PNG, lookups outside its edges, and
 * pictures whose pixels a callback paints on demand. Picture.Painted stores the callback, and the
 * first read of the pixels, or a call to Decode, runs it on the picture's RGBA buffer. The tests
 * count the callback's runs to show when painting happens, how often, and what remains after it
 * fails.
 */
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Platform.Rendering;

public class PictureTests
{
    [Fact]
    public void ToPng_ThenFromPng_GivesBackEveryPixel_WithTheBottomRowFirst()
    {
        // Unequal sides make a swap of width and height show up.
        var picture = new Picture(5, 3, "marks");
        var random = new GameRandom(7);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                picture.SetPixel(x, y, Color.FromBytes((byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256)));
        // A known red in the bottom left corner catches a flip of the rows.
        picture.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 255));

        var back = Picture.FromPng(picture.ToPng());
        Assert.Equal(5, back.Width);
        Assert.Equal(3, back.Height);
        // Comparing the raw bytes also covers colours under low alpha, which must come back
        // unchanged.
        Assert.Equal(picture.Rgba, back.Rgba);
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), back.GetPixel(0, 0));
    }

    /// <summary>
    /// In a 4 x 2 picture, Clamp takes (4, 9) to the last column and row, (3, 1). Repeat takes (4,
    /// 2) to (0, 0) and (-1, -1) to (3, 1), so negative positions count back from the far edge,
    /// unlike C#'s % operator.
    /// </summary>
    [Theory]
    [InlineData(PictureWrap.Clamp, -3, 1, 0, 1)]
    [InlineData(PictureWrap.Clamp, 4, 9, 3, 1)]
    [InlineData(PictureWrap.Repeat, 4, 2, 0, 0)]
    [InlineData(PictureWrap.Repeat, -1, -1, 3, 1)]
    public void GetPixel_OutsideThePicture_FollowsTheWrapSetting(PictureWrap wrap, int x, int y, int ex, int ey)
    {
        var picture = new Picture(4, 2) { Wrap = wrap };
        for (int py = 0; py < 2; py++)
            for (int px = 0; px < 4; px++)
                picture.SetPixel(px, py, Color.FromBytes((byte)(px * 10), (byte)(py * 10), 0, (byte)(100 + px + py)));
        Assert.Equal(picture.GetPixel(ex, ey), picture.GetPixel(x, y));
        Assert.Equal(picture.GetPixel(ex, ey).a, picture.GetAlpha(x, y), 5);
    }

    [Fact]
    public void PaintedPicture_IsPaintedOnceWhenFirstRead_AndKeepsWhatWasWrittenAfter()
    {
        int paints = 0;
        var picture = Picture.Painted(3, 2, "badge", rgba =>
        {
            paints++;
            for (int i = 0; i < rgba.Length; i += 4) rgba[i] = 200;
        });
        // Size and name are answered without running the painter.
        Assert.Equal((3, 2, "badge"), (picture.Width, picture.Height, picture.Name));
        Assert.Equal(0, paints);

        Assert.Equal(200 / 255f, picture.GetPixel(2, 1).r, 5);
        picture.SetPixel(0, 0, Color.FromBytes(1, 2, 3, 4));
        Assert.Equal(1, picture.Rgba[0]);
        // Byte 4 is the red of the second pixel: the write changed one pixel and did not set off
        // another painting.
        Assert.Equal(200, picture.Rgba[4]);
        Assert.Equal(1, paints);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    public async Task PaintedPicture_ReadFromSeveralThreadsAtOnce_IsPaintedOnce_AndEveryReaderSeesItFinished(int threads)
    {
        int paints = 0;
        using var started = new ManualResetEventSlim();
        var picture = Picture.Painted(64, 64, "shared", rgba =>
        {
            // If painting did run on several threads, a plain increment could lose a count and
            // hide it.
            Interlocked.Increment(ref paints);
            started.Set();
            // Slow enough that the other readers arrive while it paints.
            Thread.Sleep(20);
            rgba.AsSpan().Fill(77);
        });
        var painter = Task.Run(picture.Decode);
        // Waits until the painter is running, so the readers start while a painting is under way.
        started.Wait();
        var readers = Enumerable.Range(0, threads).Select(_ => Task.Run(() => picture.Rgba)).ToArray();
        var results = await Task.WhenAll(readers);
        await painter;

        Assert.Equal(1, paints);
        Assert.True(picture.IsDecoded);
        foreach (var pixels in results)
        {
            Assert.Same(picture.Rgba, pixels);
            Assert.All(pixels, b => Assert.Equal(77, b));
        }
    }

    [Fact]
    public void PainterThatReadsItsOwnPicture_GetsThePixelsBeingPainted()
    {
        Picture? picture = null;
        byte[]? seen = null;
        // The callback may use the variable it is being assigned to, because it first runs at the
        // read of Rgba below. That inner read must return the buffer in progress rather than paint
        // again or wait for itself.
        picture = Picture.Painted(2, 2, "self", rgba =>
        {
            rgba[0] = 9;
            seen = picture!.Rgba;
        });
        var pixels = picture.Rgba;
        Assert.Same(pixels, seen);
        Assert.Equal(9, pixels[0]);
    }

    [Fact]
    public void APainterFailingWhilePaintedAhead_FailsAgainForTheFirstReader_AsWithoutPaintingAhead()
    {
        int paints = 0;
        var picture = Picture.Painted(2, 2, "broken", rgba =>
        {
            paints++;
            rgba[0] = 5;
            throw new InvalidOperationException("the painter is broken");
        });

        // Decode does not pass the painter's exception on; it leaves the picture undecoded so that
        // the next read tries again.
        picture.Decode();
        Assert.False(picture.IsDecoded);

        var failure = Assert.Throws<InvalidOperationException>(() => picture.Rgba);
        Assert.Equal("the painter is broken", failure.Message);
        // As before painting ahead existed: after the first reader's failure the picture keeps what was painted.
        Assert.Equal(5, picture.Rgba[0]);
        // One run in Decode and one for the first reader; the read after the failure did not start
        // a third.
        Assert.Equal(2, paints);
    }
}
