/*
 * Checks the clips that SoundKit generates for level, range, clean edges and repeatability. Make
 * turns a name from ClipNames into a fresh clip, and the theories run over those names. One-shots
 * must begin and end near silence, while the two loops are judged by how well their end meets
 * their start.
 */
using Harvest.Platform.Audio;

namespace Harvest.Tests.Audio;

public class SoundKitTests
{
    /// <summary>
    /// Each entry is also the Name its clip must carry. A name that Make doesn't list falls through
    /// to GrassRustle and fails the name check in KitClip_IsAudible_AndWithinRange.
    /// </summary>
    public static TheoryData<string> ClipNames => new()
    {
        "click", "tick", "noise-burst", "tone", "chime", "collect-rise", "collect-loop", "coin", "pop",
        "explosion", "chest-open", "success", "grass-snip-0", "grass-snip-3", "grass-rustle",
    };

    private static AudioClip Make(string name) => name switch
    {
        "click" => SoundKit.Click(),
        "tick" => SoundKit.Tick(),
        "noise-burst" => SoundKit.NoiseBurst(),
        "tone" => SoundKit.Tone(),
        "chime" => SoundKit.Chime(),
        "collect-rise" => SoundKit.CollectRise(),
        "collect-loop" => SoundKit.CollectLoop(),
        "coin" => SoundKit.CoinBling(),
        "pop" => SoundKit.Pop(),
        "explosion" => SoundKit.Explosion(),
        "chest-open" => SoundKit.ChestCreak(),
        "success" => SoundKit.SuccessJingle(),
        "grass-snip-0" => SoundKit.GrassSnip(0),
        "grass-snip-3" => SoundKit.GrassSnip(3),
        _ => SoundKit.GrassRustle(),
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void KitClip_IsAudible_AndWithinRange(string name)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // The RMS catches a clip that is silent apart from a brief peak, which the peak check
        // alone would pass.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms})");
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void OneShotClip_StartsAndEndsAtSilence_SoItNeverClicks(string name)
    {
        if (name is "grass-rustle" or "collect-loop") return; // loops join end to start instead (below)
        var s = Make(name).Samples;
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
    }

    /// <summary>
    /// Two separately generated clips are compared sample by sample, so any noise in them must
    /// repeat between calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipNames))]
    public void KitClip_IsTheSameOnEveryCall(string name) =>
        Assert.Equal(Make(name).Samples, Make(name).Samples);

    [Theory]
    [InlineData("grass-rustle")]
    [InlineData("collect-loop")]
    public void LoopingClip_JoinsItsEndToItsStart_WithoutAClick(string name)
    {
        var s = Make(name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile, not the maximum, so that one rare large step inside the clip can't
        // excuse an audible seam.
        float largeStep = steps[(int)(steps.Length * 0.99)];

        float seam = Math.Abs(s[0] - s[^1]);

        // The jump from the last sample back to the first is no bigger than the clip's own steps.
        Assert.True(seam <= largeStep, $"seam {seam} against the clip's 99th-percentile step {largeStep}");
    }

    [Fact]
    public void GrassRustle_DiffersBySeed()
    {
        // Both clips have the same length argument, so the difference must come from the seed.
        Assert.NotEqual(SoundKit.GrassRustle(1f, 1).Samples, SoundKit.GrassRustle(1f, 2).Samples);
    }
}
