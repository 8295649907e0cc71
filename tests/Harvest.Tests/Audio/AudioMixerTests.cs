/*
 * Checks the audio mixer sample by sample: summing, gain, pitch, looping, fades, limiting and its
 * use from another thread. Most tests build a Scene, start sounds on its source, and pull samples
 * with Mix, which also moves the voices on, so the order and size of Mix calls matter. Other tests
 * never call Mix and step the headless host, whose frames advance the voices by game time. Clips
 * are flat or ramped so that a mixed value tells which voices sound or where in the clip they are.
 */
using Harvest.Platform.Audio;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// At 1000 frames a second one frame is a millisecond, and a clip of this rate gives one sample
    /// per frame at pitch 1.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// A flat clip makes each mixed value a plain sum of gains.
    /// </summary>
    private static AudioClip Constant(string name, int samples, float value = 0.25f, int rate = Rate) =>
        new(name, Enumerable.Repeat(value, samples).ToArray(), rate);

    /// <summary>
    /// Sample i is i / samples, so a mixed value reveals the playing position: 0.07 in a ramp of
    /// 100 is sample 7.
    /// </summary>
    private static AudioClip Ramp(string name, int samples) =>
        new(name, Enumerable.Range(0, samples).Select(i => i / (float)samples).ToArray(), Rate);

    private static (HeadlessHost Host, AudioSource Source) Scene()
    {
        var host = new HeadlessHost();
        var source = new GameObject(host.Engine, "speaker").AddComponent<AudioSource>();
        return (host, source);
    }

    /// <summary>
    /// Each call continues where the last one stopped; a buffer that is mixed and thrown away still
    /// uses up that many frames.
    /// </summary>
    private static float[] Mix(Engine engine, int frames, int channels = 1)
    {
        var buffer = new float[frames * channels];
        engine.Audio.Mix(buffer, Rate, channels);
        return buffer;
    }

    /// <summary>
    /// One-shots add voices beside the source's own clip. With the loop at 0.1 and one-shots at
    /// 0.25, the mix is 0.1 + 0.25 + 0.25 = 0.6 until "b" ends at frame 20, then 0.35 until "a"
    /// ends at frame 50.
    /// </summary>
    [Fact]
    public void OneShots_Overlap_EachOtherAndTheSourcesClip()
    {
        var (host, source) = Scene();
        source.Clip = Constant("loop", 100, 0.1f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Constant("a", 50));
        source.PlayOneShot(Constant("b", 20));

        var mixed = Mix(host.Engine, 80);

        Assert.Equal(0.6f, mixed[10], 4);  // all three
        Assert.Equal(0.35f, mixed[30], 4); // the loop and the longer one-shot
        Assert.Equal(0.1f, mixed[70], 4);  // the loop alone
        Assert.Equal(1, host.Engine.Audio.ActiveVoiceCount);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Volume_ScalesSourceOneShotAndMaster_AndMuteSilences()
    {
        var (host, source) = Scene();
        source.Volume = 0.5f;
        host.Engine.Audio.Volume = 0.5f;
        source.PlayOneShot(Constant("a", 100, 0.8f), volumeScale: 0.5f);

        // The gains multiply: 0.8 × 0.5 (source) × 0.5 (one-shot) × 0.5 (master) = 0.1. Frame 5
        // lies past the short fade-in at the start of a voice.
        Assert.Equal(0.1f, Mix(host.Engine, 10)[5], 4);

        // Muting glides out over one buffer, then stays silent.
        source.Mute = true;
        Mix(host.Engine, 10);
        Assert.All(Mix(host.Engine, 10), s => Assert.Equal(0f, s));
        source.Mute = false;
        host.Engine.Audio.Muted = true;
        Mix(host.Engine, 10);
        Assert.All(Mix(host.Engine, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void VolumeChange_GlidesOverOneBuffer_InsteadOfJumping()
    {
        var (host, source) = Scene();
        source.Clip = Constant("hum", 100, 0.5f);
        source.Loop = true;
        source.Play();
        // Lets the voice finish its fade-in, so the glide starts from a steady 0.5. Spread over 10
        // frames it drops 0.05 a frame: the first is already 0.45 and the last reaches 0.
        Mix(host.Engine, 10);
        source.Volume = 0f;

        var mixed = Mix(host.Engine, 10);

        Assert.Equal(0.45f, mixed[0], 4);
        Assert.Equal(0f, mixed[9], 4);
    }

    /// <summary>
    /// A clip of 100 samples lasts 100 / pitch frames. The asserts on both sides of the end show
    /// that a clip running out keeps full level to its last frame, with no release fade, and frees
    /// its voice.
    /// </summary>
    [Theory]
    [InlineData(1f, 100)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    public void Pitch_ChangesHowLongAClipSounds(float pitch, int expectedFrames)
    {
        var (host, source) = Scene();
        source.Pitch = pitch;
        source.Clip = Constant("c", 100, 0.5f);
        source.Play();

        var mixed = Mix(host.Engine, 300);

        Assert.Equal(0.5f, mixed[expectedFrames - 1], 4);
        Assert.Equal(0f, mixed[expectedFrames]);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Engine.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// At pitch 0.5 the frames read positions 0, 0.5, 1 and 1.5. The ramp climbs 0.1 per sample, so
    /// the halfway positions must give 0.05 and 0.15.
    /// </summary>
    [Fact]
    public void Pitch_ResamplesBetweenSamples()
    {
        var (host, source) = Scene();
        source.Pitch = 0.5f;
        source.Clip = Ramp("ramp", 10);
        source.Play();

        var mixed = Mix(host.Engine, 4);

        Assert.Equal(new[] { 0f, 0.05f, 0.1f, 0.15f }, mixed.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void LoopingClip_WrapsAround_UntilStopped()
    {
        var (host, source) = Scene();
        source.Clip = Ramp("ramp", 10);
        source.Loop = true;
        source.Play();

        var mixed = Mix(host.Engine, 35);

        // Frames 3 and 23 are both sample 3 of the 10-sample loop; frame 29 is its last sample and
        // frame 30 its first again.
        Assert.Equal(mixed[3], mixed[23], 5);
        Assert.Equal(0.9f, mixed[29], 4);
        Assert.Equal(0f, mixed[30], 4);
        Assert.True(source.IsPlaying);
        source.Stop();
        // IsPlaying turns false at once, although the voice is still heard while it fades.
        Assert.False(source.IsPlaying);
        // The stop fades out over the release (5 frames at this rate) instead of jumping to silence.
        var fading = Mix(host.Engine, 10);
        // The fade begins below the last level heard, sample 4 of the ramp, which is 0.4.
        Assert.InRange(fading[0], 0.001f, mixed[34]);
        Assert.All(fading[5..], s => Assert.Equal(0f, s));
        Assert.All(Mix(host.Engine, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Play_RestartsTheClip_RatherThanAddingAVoice()
    {
        var (host, source) = Scene();
        source.Clip = Ramp("ramp", 100);
        source.Play();
        Mix(host.Engine, 5);
        source.Play();
        // The count leaves out the old voice, which is still fading at this point.
        Assert.Equal(1, host.Engine.Audio.ActiveVoiceCount);

        // The old voice fades out within the release while the clip sounds again from its start.
        var mixed = Mix(host.Engine, 8);
        // Frame 7 is past the 5-frame release, so only the new voice is left, at sample 7 of 100.
        Assert.Equal(0.07f, mixed[7], 4);
        Assert.Equal(1, host.Engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void StereoOutput_CarriesTheMonoVoiceOnBothChannels()
    {
        var (host, source) = Scene();
        source.PlayOneShot(Ramp("ramp", 10));
        var mixed = Mix(host.Engine, 5, channels: 2);
        // Samples are interleaved: frame f takes indices 2f and 2f + 1, so index 8 below is the
        // first channel of frame 4.
        for (int f = 0; f < 5; f++) Assert.Equal(mixed[2 * f], mixed[2 * f + 1]);
        Assert.Equal(0.4f, mixed[8], 4);
    }

    /// <summary>
    /// Deactivating ends the looping clip and the one-shot alike, and a one-shot asked of an
    /// inactive source starts no voice.
    /// </summary>
    [Fact]
    public void DeactivatedSource_GoesSilent()
    {
        var (host, source) = Scene();
        source.Clip = Constant("hum", 100);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Constant("a", 100));
        source.GameObject.SetActive(false);

        Assert.Equal(0, host.Engine.Audio.ActiveVoiceCount);
        source.PlayOneShot(Constant("b", 100));
        Assert.Equal(0, host.Engine.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// Five frames of 0.02 s put the start at game time 0.1. The record holds the one-shot's
    /// effective volume, 0.7 × 0.5 = 0.35. The clip needs about 0.067 s, so it still plays after
    /// three frames (0.06 s) and is over after four (0.08 s).
    /// </summary>
    [Fact]
    public void HeadlessFrames_AdvanceVoices_AndRecordWhatStarted()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var source = new GameObject(host.Engine, "sfx").AddComponent<AudioSource>();
        source.Volume = 0.7f;
        source.Pitch = 1.5f;
        host.Step(5);
        source.Clip = new AudioClip("success", new float[4410]); // 0.1 s at 44.1 kHz, about 0.067 s at pitch 1.5
        source.Play();
        source.PlayOneShot(new AudioClip("coin", new float[441]), 0.5f);

        var record = host.Engine.Audio.Started;
        Assert.Equal(2, record.Count);
        Assert.Equal(("success", "sfx", 0.7f, 1.5f, false), (record[0].ClipName, record[0].SourceName, record[0].Volume, record[0].Pitch, record[0].OneShot));
        Assert.Equal(0.1f, record[0].GameTime, 5);
        Assert.Equal("coin", record[1].ClipName);
        Assert.Equal(0.35f, record[1].Volume, 5);
        Assert.True(record[1].OneShot);

        host.Step(3);
        Assert.True(source.IsPlaying);
        host.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void HeadlessFrames_MoveALoopingClipOn_AndWrapItAtItsEnd()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var source = new GameObject(host.Engine, "hum").AddComponent<AudioSource>();
        source.Clip = new AudioClip("hum", new float[4410]); // 0.1 s at 44.1 kHz
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();

        host.Step(2); // 0.04 s at double speed: 0.08 s into the clip
        Assert.Equal(0.08f, source.Time, 4);
        host.Step(1); // 0.12 s: wrapped round to 0.02 s
        Assert.Equal(0.02f, source.Time, 4);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The sample count and rate are given up front, so length and end time are known without
    /// running the factory: 1764 / 44100 = 0.04 s, two frames. The factory runs on the first read
    /// of Samples and its array is kept, so later reads return the same one. An array of the wrong
    /// size, here 9 for a declared 10, throws.
    /// </summary>
    [Fact]
    public void ClipMadeWhenFirstHeard_IsNeverMadeByHeadlessFrames_YetEndsOnTime()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var source = new GameObject(host.Engine, "sfx").AddComponent<AudioSource>();
        int made = 0;
        var clip = new AudioClip("snip", 1764, 44100, () => { made++; return new float[1764]; }); // 0.04 s
        Assert.Equal(0.04f, clip.Length, 5);
        source.PlayOneShot(clip);
        host.Step(1);
        Assert.Equal(1, host.Engine.Audio.ActiveVoiceCount);
        host.Step(1);
        Assert.Equal(0, host.Engine.Audio.ActiveVoiceCount);
        Assert.Equal(0, made);

        Assert.Equal(1764, clip.Samples.Length);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, made);
        Assert.Throws<InvalidOperationException>(() => new AudioClip("short", 10, 44100, () => new float[9]).Samples);
    }

    /// <summary>
    /// The clip lasts about 2 ms, so a single headless frame would normally finish it. Once a
    /// device is attached, voices move only when something calls Mix, and after ten frames this one
    /// is still waiting.
    /// </summary>
    [Fact]
    public void AttachedDevice_StopsFramesFromMixing()
    {
        var host = new HeadlessHost();
        var source = new GameObject(host.Engine, "sfx").AddComponent<AudioSource>();
        host.Engine.Audio.AttachDevice();
        source.PlayOneShot(new AudioClip("coin", new float[100]));
        host.Step(10);
        Assert.Equal(1, host.Engine.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// Half the sounds ask for 0.8 × 1.6 = 1.28 and half for 0.96, far beyond full scale together.
    /// The ceiling must hold from the first sample, while the limiter is still reacting. Index 1000
    /// is frame 500 of the stereo buffer, well after that.
    /// </summary>
    [Fact]
    public void ManySoundsAtOnce_AreLimited_NeverReachingFullScale()
    {
        var (host, source) = Scene();
        source.Volume = 1.6f;
        for (int i = 0; i < 40; i++) source.PlayOneShot(Constant("loud", 2000, i % 2 == 0 ? 0.8f : 0.6f));

        var mixed = Mix(host.Engine, 2000, channels: 2);

        Assert.All(mixed, s => Assert.InRange(MathF.Abs(s), 0f, AudioMixer.Ceiling));
        // Once the attack has caught the peak, the limiter holds the mix at its threshold.
        Assert.Equal(AudioMixer.LimiterThreshold, mixed[1000], 3);
    }

    /// <summary>
    /// Ten voices of 0.8 push the limiter hard for the 100 frames they last. After eight release
    /// times of silence a single 0.5 sound must pass at its own level, or quiet sounds would stay
    /// ducked after loud ones.
    /// </summary>
    [Fact]
    public void Limiter_LeavesOneSoundAlone_AndRecoversAfterALoudMoment()
    {
        var (host, source) = Scene();
        for (int i = 0; i < 10; i++) source.PlayOneShot(Constant("burst", 100, 0.8f));
        Mix(host.Engine, 100);
        // The burst is over; the limiter's gain comes back within its release.
        Mix(host.Engine, (int)(AudioMixer.LimiterReleaseSeconds * Rate * 8));
        source.PlayOneShot(Constant("single", 100, 0.5f));
        var mixed = Mix(host.Engine, 50);
        Assert.Equal(0.5f, mixed[20], 3);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("clip change")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("restart")]
    [InlineData("start")]
    public void NoVoice_StartsOrEndsOnAJump(string cut)
    {
        var (host, source) = Scene();
        source.Clip = Constant("hum", 1000, 0.5f);
        source.Loop = true;
        // For "start" the first buffer stays silent, so the jump being tested is the one from
        // silence into the clip.
        if (cut != "start") source.Play();
        var before = Mix(host.Engine, 20);
        switch (cut)
        {
            case "stop": source.Stop(); break;
            case "clip change": source.Clip = Constant("other", 1000, 0.5f); break;
            case "deactivate": source.GameObject.SetActive(false); break;
            case "destroy": host.Engine.DestroyImmediate(source.GameObject); break;
            case "restart": source.Play(); break;
            case "start": source.Play(); break;
        }
        var after = Mix(host.Engine, 20);
        // At this rate the attack is 2 frames and the release 5: no step between frames is bigger than a fade's.
        float last = before[^1];
        // Starts from the last sample of the earlier buffer, so a jump at the seam counts too. The
        // steepest fade is the 2-frame attack, 0.5 / 2 = 0.25 a frame, just inside the limit; the
        // release falls only 0.1 a frame.
        foreach (var s in after)
        {
            Assert.InRange(MathF.Abs(s - last), 0f, 0.26f);
            last = s;
        }
    }

    [Fact]
    public void Mix_AllocatesNothing()
    {
        var (host, source) = Scene();
        source.Clip = Ramp("ramp", 100);
        source.Loop = true;
        source.Play();
        // Long enough to sound throughout. A call mixes 256 stereo frames at 48000 Hz, about 5.3
        // samples of these 1000 Hz clips, so the 400 calls below use some 2130 of the 5000 and the
        // measured calls still mix all the voices.
        for (int i = 0; i < 8; i++) source.PlayOneShot(Constant("a", 5000));
        var buffer = new float[512];
        // Warm up past tiered compilation, whose re-jitting can be charged to this thread.
        for (int i = 0; i < 300; i++) host.Engine.Audio.Mix(buffer, 48000, 2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) host.Engine.Audio.Mix(buffer, 48000, 2);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(before, after);
    }

    [Fact]
    public async Task Mix_FromAnotherThread_WhileTheGameStartsSounds_StaysConsistent()
    {
        var (host, source) = Scene();
        var clip = Constant("a", 50);
        // Raised above the 20,000 sounds started below so that the record can hold them all for
        // the final count.
        host.Engine.Audio.StartedLimit = 50_000;
        using var stop = new CancellationTokenSource();
        var mixer = Task.Run(() =>
        {
            var buffer = new float[256];
            while (!stop.IsCancellationRequested) host.Engine.Audio.Mix(buffer, Rate, 2);
        });
        for (int i = 0; i < 20_000; i++)
        {
            source.PlayOneShot(clip);
            if (i % 100 == 0) source.Stop();
        }
        // The mixing loop ends only on this signal. Awaiting the task then rethrows anything that
        // failed on its thread, and it finishes before the token source is disposed.
        stop.Cancel();
        await mixer;

        // Voices may be capped, stopped or finished in any interleaving, so only the range is
        // certain; the record of starts must still be exact.
        Assert.InRange(host.Engine.Audio.ActiveVoiceCount, 0, AudioMixer.MaxVoices);
        Assert.Equal(20_000, host.Engine.Audio.Started.Count);
    }
}
