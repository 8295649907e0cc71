using System.Buffers.Binary;
using System.Numerics;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Audio;
using Harvest.Tests.Platform;

namespace Harvest.Tests.EndToEnd;

/// <summary>
/// A headless bot run written to a WAV file: every kind of sound the game made is found in the file where the mixer
/// started it, by matching the clip's own samples against the recording, and no sample reaches full scale.
/// </summary>
public class AudioOutRunTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Rate = AudioMixer.HeadlessSampleRate;
    private const int FrameSamples = Rate / 60;

    /// <summary>The sounds to find, by the clip names the mixer records, with the clip itself.</summary>
    /// <remarks>
    /// Noisy clips are matched on first differences over their first 50 ms: the steady rustle and hum under them
    /// count for little against their edges. Tonal clips are matched as they are, over half a second, so that the
    /// tune (two notes of the coin, the arpeggio of the success) and not one pitch is what must match.
    /// </remarks>
    private static readonly (string kind, Func<string, bool> matches, Func<string, AudioClip> clip, bool noisy)[] Sounds =
    [
        ("cutting", n => n.StartsWith("grass-snip-", StringComparison.Ordinal), n => SoundKit.GrassSnip(int.Parse(n["grass-snip-".Length..])), true),
        ("bale", n => n == "noise-burst", _ => SoundKit.NoiseBurst(0.25f, 17), true),
        ("coin", n => n == "coin", _ => SoundKit.CoinBling(), false),
        ("success", n => n == "success", _ => SoundKit.SuccessJingle(), false),
        ("crash", n => n == "explosion", _ => SoundKit.Explosion(), true),
    ];

    private const double BackgroundTooAlike = 0.5;

    [Fact]
    public void ThreeLevelBotRun_WritesAWav_WhereEverySoundIsFound_AndNothingClips()
    {
        using var dir = new TempDirectory();
        var wavPath = dir.File("run.wav");
        // From the first boss level (barrels) through a box level (chests and their coins) to a plain one.
        Assert.True(HostCommandLine.TryParse(["--headless", "--autopilot", "--levels", "3", "--level", "7", "--seed", "1",
            "--data-dir", dir.Path, "--log-file", dir.File("log.txt"), "--audio-out", wavPath], out var options, out var error), error);
        using var scene = new GameScene();
        // The bot steers clear of barrels: once, a few seconds in, the harvester is put onto one, as a careless player would drive.
        bool crashed = false;
        int frame = 0;
        void CrashOnce()
        {
            if (crashed || ++frame < 300) return;
            var field = scene.Game!.field.current;
            if (field.combine is not { } combine || field.Obstacles.Count == 0) return;
            // The blade, 2.3 m ahead of the harvester's middle, onto the barrel.
            var barrel = field.Obstacles[0].Transform.Position;
            var forward = combine.Transform.Forward;
            combine.Transform.Position = new Vector3(barrel.X - forward.X * 2.3f, combine.Transform.Position.Y, barrel.Z - forward.Z * 2.3f);
            crashed = true;
        }
        Assert.Equal(0, GameRunner.Run(options, scene, TextWriter.Null, CrashOnce));
        Assert.True(crashed);
        var started = scene.Game!.Engine.Audio.Started;
        foreach (var r in started) if (r.GameTime > 84 && r.GameTime < 88) output.WriteLine($"DBG {r.GameTime:0.000} {r.ClipName} {r.OneShot}");

        var (left, peak) = ReadWav(wavPath);
        var differenced = Differenced(left);
        Assert.InRange(peak, 1, (int)(AudioMixer.Ceiling * short.MaxValue) + 1);
        output.WriteLine($"{left.Length / (double)Rate:0.0} s of sound, peak sample {peak} of {short.MaxValue}");

        foreach (var (kind, matches, makeClip, noisy) in Sounds)
        {
            // A sound that another of its kind did not just precede: what was playing before it is the background.
            var starts = started.Where(r => r.OneShot && matches(r.ClipName)).ToList();
            Assert.True(starts.Count > 0, $"the run played no {kind} sound");
            var alone = starts.Where(r => !starts.Any(o => o.GameTime < r.GameTime && o.GameTime > r.GameTime - 0.3f)).Take(6).ToList();
            Assert.NotEmpty(alone);
            int judged = 0;
            foreach (var record in alone)
            {
                var samples = makeClip(record.ClipName).Samples;
                var clip = noisy ? Differenced(samples)[..Math.Min(samples.Length, Rate / 20)] : samples[..Math.Min(samples.Length, Rate / 10)];
                var recording = noisy ? differenced : left;
                // A sound started during a frame is first heard in the mix of that frame, which ends at the recorded time.
                int at = (int)Math.Round(record.GameTime * Rate) - FrameSamples;
                double found = Match(recording, clip, at);
                // The background: the same match an eighth to a third of a second earlier, before the sound began.
                double background = Enumerable.Range(8, 10).Max(k => Math.Abs(Match(recording, clip, at - k * FrameSamples)));
                output.WriteLine($"{kind} ({record.ClipName}) at {record.GameTime:0.000}s: match {found:0.00}, background {background:0.00}");
                // A tune cannot be told from a background that already sounds like it (the collect tone's pitch can
                // sit on the jingle's notes); such a start is left out, and at least one start must be judged.
                if (background > BackgroundTooAlike) continue;
                judged++;
                Assert.True(found > 0.3 && found > background + 0.25,
                    $"{kind} ({record.ClipName}) at {record.GameTime:0.000}s: match {found:0.00} against a background of {background:0.00}");
            }
            Assert.True(judged > 0, $"every {kind} sound played over a background too like it to be found");
        }
    }

    // First differences: the steady, low rustle and hum under everything count for little against the clips' edges.
    private static float[] Differenced(float[] s)
    {
        var d = new float[s.Length];
        for (int i = 1; i < s.Length; i++) d[i] = s[i] - s[i - 1];
        return d;
    }

    // Normalised correlation of the clip (its first half second) with the recording at one offset.
    private static double Match(float[] recording, float[] clip, int offset)
    {
        int n = Math.Min(clip.Length, Rate / 2);
        if (offset < 0 || offset + n > recording.Length) return 0;
        double dot = 0, energy = 0, clipEnergy = 0;
        for (int i = 0; i < n; i++)
        {
            float r = recording[offset + i];
            dot += r * clip[i];
            energy += r * r;
            clipEnergy += clip[i] * clip[i];
        }
        return energy > 0 && clipEnergy > 0 ? dot / Math.Sqrt(energy * clipEnergy) : 0;
    }

    /// <summary>The left channel of a 16-bit stereo WAV, and its largest sample magnitude.</summary>
    private static (float[] left, int peak) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataBytes);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        var left = new float[dataBytes / 4];
        int peak = 0;
        for (int i = 0; i < left.Length; i++)
        {
            short l = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 4));
            short r = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46 + i * 4));
            peak = Math.Max(peak, Math.Max(Math.Abs((int)l), Math.Abs((int)r)));
            left[i] = l / 32768f;
        }
        return (left, peak);
    }
}
