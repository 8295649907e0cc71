using System.Buffers.Binary;
using Harvest.Platform.Diagnostics;

namespace Harvest.Platform.Audio;

/// <summary>
/// Writes what the mixer plays to a 16-bit PCM WAV file. The header's lengths are brought up to date about once a
/// second of sound and when the file is closed, so a run that is killed still leaves a file players can open. A file
/// that cannot be written is reported once (one line) and the game plays on without it. The first buffer fixes the
/// rate and channel count; a buffer of another shape is left out.
/// </summary>
public sealed class WavFileTap : IAudioTap, IDisposable
{
    private const int HeaderBytes = 44;
    // RIFF lengths are 32-bit: stop well before they would wrap (about six hours of stereo at 44.1 kHz).
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes - 1;

    private readonly object gate = new();
    private readonly Action<string> complain;
    private FileStream? file;
    private byte[] bytes = new byte[8192];
    private int sampleRate;
    private int channels;
    private long dataBytes;
    private long bytesSinceHeader;

    public WavFileTap(string path, Action<string>? complain = null)
    {
        Path = path;
        this.complain = complain ?? Console.Error.WriteLine;
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a directory");
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (LogFiles.IsFileProblem(e))
        {
            Fail(e);
        }
    }

    public string Path { get; }
    public bool IsWriting => file is not null;
    public string? Problem { get; private set; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => channels == 0 ? 0 : dataBytes / (2L * channels);

    public void Write(ReadOnlySpan<float> mixed, int rate, int channelCount)
    {
        lock (gate)
        {
            if (file is null || mixed.IsEmpty || rate <= 0 || channelCount <= 0) return;
            try
            {
                if (channels == 0)
                {
                    sampleRate = rate;
                    channels = channelCount;
                    WriteHeader();
                }
                if (rate != sampleRate || channelCount != channels) return;
                int length = mixed.Length * 2;
                if (dataBytes + length > MaxDataBytes) return;
                if (bytes.Length < length) bytes = new byte[length];
                for (int i = 0; i < mixed.Length; i++)
                {
                    float s = Math.Clamp(mixed[i], -1f, 1f);
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
                }
                file.Write(bytes, 0, length);
                dataBytes += length;
                bytesSinceHeader += length;
                if (bytesSinceHeader >= (long)sampleRate * channels * 2)
                {
                    bytesSinceHeader = 0;
                    WriteHeader();
                }
            }
            catch (Exception e) when (LogFiles.IsFileProblem(e))
            {
                Fail(e);
            }
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        long end = file!.Position;
        file.Position = 0;
        file.Write(h);
        file.Position = end == 0 ? HeaderBytes : end;
        file.Flush();
    }

    private void Fail(Exception e)
    {
        var f = file;
        file = null;
        try { f?.Dispose(); } catch (Exception again) when (LogFiles.IsFileProblem(again)) { }
        Problem = LogFiles.Describe("sound file", Path, e);
        complain(Problem);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (file is null) return;
            try
            {
                if (channels == 0)
                {
                    // Nothing was played: still a valid, empty file.
                    sampleRate = AudioMixer.HeadlessSampleRate;
                    channels = AudioMixer.HeadlessChannels;
                }
                WriteHeader();
                file.Dispose();
                file = null;
            }
            catch (Exception e) when (LogFiles.IsFileProblem(e))
            {
                Fail(e);
            }
        }
    }
}
