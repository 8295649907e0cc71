/*
 * Checks the tap that turns float samples into a 16-bit WAV file, by reading the bytes it leaves
 * on disk. One test reads the file while the tap is still open and again after Dispose. The other
 * points the tap at targets that refuse writes and collects its complaints through a callback.
 */
using System.Buffers.Binary;
using Harvest.Platform.Audio;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Audio;

public class WavFileTapTests
{
    [Fact]
    public void Tap_WritesA16BitWav_WhoseLengthsAreRightAfterEveryFlushAndAtTheEnd()
    {
        using var dir = new TempDirectory();
        var path = dir.File("out/mix.wav");
        var tap = new WavFileTap(path);
        var buffer = new float[44100 * 2]; // one second of stereo
        for (int i = 0; i < buffer.Length; i++) buffer[i] = i % 2 == 0 ? 0.5f : -0.25f;
        tap.Write(buffer, 44100, 2);
        tap.Write(buffer.AsSpan(0, 200), 44100, 2);

        // A second of sound has gone by: a killed run would already leave a readable file.
        var early = File.ReadAllBytes(path);
        // The 100 frames of the second write are not counted yet: 44100 frames of 4 bytes give
        // 176400.
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(early.AsSpan(40)));

        tap.Dispose();
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(44100 + 100, tap.Frames);
        // Samples scale by 32768, so 0.5 becomes 16384 and -0.25 becomes -8192, left before right.
        Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
        Assert.Equal(-8192, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46)));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("/dev/full")]
    public void Tap_OnAFileThatCannotBeWritten_ComplainsOnce_AndTheMixGoesOn(string path)
    {
        using var dir = new TempDirectory();
        var target = path == "directory" ? dir.Path : path;
        var complaints = new List<string>();
        var tap = new WavFileTap(target, complaints.Add);
        var buffer = new float[44100];
        // Each write is half a second (44100 samples over two channels), so the tap meets the
        // failure repeatedly yet may report it once.
        for (int i = 0; i < 5; i++) tap.Write(buffer, 44100, 2);
        tap.Dispose();

        var line = Assert.Single(complaints);
        Assert.Contains("cannot write the sound file " + target, line);
        Assert.False(tap.IsWriting);
    }
}
