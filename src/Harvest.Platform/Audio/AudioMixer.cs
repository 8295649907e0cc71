using Harvest.Platform.Hosting;

namespace Harvest.Platform.Audio;

/// <summary>
/// Mixes every playing voice of one engine's audio sources into a float buffer for the host's audio device.
/// <para>
/// A voice is a source's own clip (started by Play) or one of its overlapping one-shots. Each voice is resampled by
/// linear interpolation at the source's pitch and scaled by the source's volume (× the one-shot's volume scale) and
/// the master <see cref="Volume"/>; mono voices go to every output channel. Voices that reach the end of a
/// non-looping clip are dropped. Nothing starts or stops on a jump: gain changes glide over one buffer, a voice
/// fades in over <see cref="AttackSeconds"/>, and a stopped, replaced or pushed-out voice fades out over
/// <see cref="ReleaseSeconds"/> before it goes.
/// </para>
/// <para>
/// The sum goes through a limiter: when many sounds meet, the gain comes down within a millisecond so peaks stay at
/// <see cref="LimiterThreshold"/>, and recovers over <see cref="LimiterReleaseSeconds"/>; whatever the attack lets
/// through bends softly towards <see cref="Ceiling"/>, below full scale, so the mix never clips.
/// </para>
/// <para>
/// Threads: the host may call <see cref="Mix"/> from its audio callback thread while the game thread starts and stops
/// sounds. One lock guards the voice table; starting or stopping a sound holds it only for a table edit, and a mix
/// holds it for one buffer (a few microseconds per voice), so neither side waits long. Volume, pitch, loop and mute
/// are plain fields read by the mixer as they are at that moment. <see cref="Mix"/> allocates nothing.
/// The record of started sounds is written and read on the game thread only.
/// </para>
/// <para>
/// With no device attached (headless runs), every engine frame moves every voice on by its own length, as a mix of
/// that length would, but makes no samples: nobody hears them. Voices still advance and end in game frames just as
/// they would on a device. With a <see cref="Tap"/> attached, those frames are mixed for real and handed to it, so a
/// run with no device can still be listened to afterwards.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Most voices that sound at once; a new sound beyond it replaces the oldest one-shot.</summary>
    public const int MaxVoices = 128;

    /// <summary>Sample rate of the headless mix.</summary>
    public const int HeadlessSampleRate = 44100;

    /// <summary>Channels of the headless mix handed to a <see cref="Tap"/>.</summary>
    public const int HeadlessChannels = 2;

    /// <summary>A voice's fade-in: short enough to keep a click of a coin crisp, long enough not to click itself.</summary>
    public const float AttackSeconds = 0.002f;

    /// <summary>A stopped voice's fade-out.</summary>
    public const float ReleaseSeconds = 0.005f;

    /// <summary>Peak the limiter holds the mix to; one sound of the kit (peak 0.8) at full volume passes untouched.</summary>
    public const float LimiterThreshold = 0.9f;

    /// <summary>The mix never reaches this (full scale is 1).</summary>
    public const float Ceiling = 0.97f;

    public const float LimiterAttackSeconds = 0.001f;
    public const float LimiterReleaseSeconds = 0.15f;

    // Voices fading out take slots of their own, so a full table of sounds can still hand over without a jump.
    private const int ReleaseSlots = 64;

    private struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;     // in clip samples
        public float VolumeScale;
        public float LastGain;
        public bool IsMain;
        public float Envelope;      // 0 to 1: rises at the start, falls while releasing
        public bool Releasing;
        public double Step;         // clip samples per output frame at the last mix
    }

    private readonly Engine engine;
    private readonly object gate = new();
    private readonly Voice[] voices = new Voice[MaxVoices + ReleaseSlots];
    private int voiceCount;
    private int releasingCount;
    private float limiterGain = 1f;
    private float[] headlessBuffer = [];
    private readonly List<SoundRecord> started = new();
    private double headlessCarry;
    private volatile bool deviceAttached;
    private float volume = 1f;

    internal AudioMixer(Engine engine) { this.engine = engine; }

    public Engine Engine => engine;

    /// <summary>Master gain, 0 or more.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Silences the whole mix; voices keep running.</summary>
    public bool Muted { get; set; }

    /// <summary>True while a host's audio device pulls the mix; frames then stop mixing on their own.</summary>
    public bool DeviceAttached => deviceAttached;

    /// <summary>Most entries kept in <see cref="Started"/>; beyond it the older half is dropped.</summary>
    public int StartedLimit { get; set; } = 10_000;

    /// <summary>Every sound started so far (clip, source object, game time, volume, pitch), oldest first.</summary>
    public IReadOnlyList<SoundRecord> Started => started;

    public void ClearStarted() => started.Clear();

    /// <summary>Number of voices sounding now, not counting those fading out after a stop.</summary>
    public int ActiveVoiceCount
    {
        get { lock (gate) return voiceCount - releasingCount; }
    }

    /// <summary>Hears every mixed buffer, after the limiter: the device's, or the headless frames' when one is set.</summary>
    public IAudioTap? Tap { get; set; }

    /// <summary>The host calls this when its device starts pulling <see cref="Mix"/>.</summary>
    public void AttachDevice() => deviceAttached = true;

    /// <summary>The host calls this when its device stops; frames mix on their own again.</summary>
    public void DetachDevice() => deviceAttached = false;

    /// <summary>
    /// Renders the next <paramref name="buffer"/>.Length / <paramref name="channels"/> frames of every voice into
    /// <paramref name="buffer"/> (interleaved when there are several channels), replacing its contents.
    /// </summary>
    public void Mix(Span<float> buffer, int sampleRate, int channels)
    {
        buffer.Clear();
        if (sampleRate <= 0 || channels <= 0) return;
        int frames = buffer.Length / channels;
        if (frames == 0) return;
        float master = Muted ? 0f : volume;

        lock (gate)
        {
            int write = 0;
            for (int read = 0; read < voiceCount; read++)
            {
                ref var v = ref voices[read];
                bool keep = MixVoice(ref v, buffer, frames, channels, sampleRate, master);
                if (keep)
                {
                    if (write != read) voices[write] = v;
                    write++;
                }
                else if (v.IsMain && !v.Releasing)
                {
                    v.Source.mainVoicePlaying = false;
                }
            }
            for (int i = write; i < voiceCount; i++) voices[i] = default;
            voiceCount = write;
            CountReleasing();
        }

        Limit(buffer, frames, channels, sampleRate);
        Tap?.Write(buffer, sampleRate, channels);
    }

    // Peak limiter with a fast attack and a slow release, then a soft knee from the threshold towards the ceiling.
    private void Limit(Span<float> buffer, int frames, int channels, int sampleRate)
    {
        float attack = 1f - MathF.Exp(-1f / (LimiterAttackSeconds * sampleRate));
        float release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * sampleRate));
        float g = limiterGain;
        for (int f = 0; f < frames; f++)
        {
            int o = f * channels;
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(buffer[o + c]));
            float wanted = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            g += (wanted - g) * (wanted < g ? attack : release);
            for (int c = 0; c < channels; c++) buffer[o + c] = SoftKnee(buffer[o + c] * g);
        }
        limiterGain = float.IsFinite(g) ? g : 1f;
    }

    private static float SoftKnee(float s)
    {
        const float knee = Ceiling - LimiterThreshold;
        float a = MathF.Abs(s);
        if (a <= LimiterThreshold) return s;
        float bent = LimiterThreshold + knee * MathF.Tanh((a - LimiterThreshold) / knee);
        return s < 0f ? -bent : bent;
    }

    private void CountReleasing()
    {
        int n = 0;
        for (int i = 0; i < voiceCount; i++) if (voices[i].Releasing) n++;
        releasingCount = n;
    }

    // Adds one voice into the buffer; false when the voice has ended.
    private static bool MixVoice(ref Voice v, Span<float> buffer, int frames, int channels, int sampleRate, float master)
    {
        var source = v.Source;
        // A destroyed source's voice fades out at the gain it had, as a stopped one does.
        if (source.IsDestroyed) v.Releasing = true;
        var samples = v.Clip.Samples;
        int n = samples.Length;
        if (n == 0) return false;
        bool loop = v.IsMain && source.Loop;
        float gain = v.Releasing ? v.LastGain : source.Mute ? 0f : master * source.Volume * v.VolumeScale;
        double step = v.Releasing ? v.Step : source.Pitch * (double)v.Clip.SampleRate / sampleRate;
        double pos = v.Position;
        float g0 = v.LastGain;
        float dg = (gain - g0) / frames;
        float env = v.Envelope;
        float rise = 1f / MathF.Max(1f, MathF.Round(AttackSeconds * sampleRate));
        float fall = 1f / MathF.Max(1f, MathF.Round(ReleaseSeconds * sampleRate));

        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) { v.Position = pos; return false; }
                pos -= n * Math.Floor(pos / n);
            }
            if (v.Releasing)
            {
                env -= fall;
                if (env <= 0f) { v.Position = pos; return false; }
            }
            else if (env < 1f)
            {
                env = MathF.Min(1f, env + rise);
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float s0 = samples[i0];
            float s1 = i0 + 1 < n ? samples[i0 + 1] : loop ? samples[0] : s0;
            float s = (s0 + (s1 - s0) * frac) * (g0 + dg * (f + 1)) * env;
            int o = f * channels;
            for (int c = 0; c < channels; c++) buffer[o + c] += s;
            pos += step;
        }

        v.Position = pos;
        v.LastGain = gain;
        v.Envelope = env;
        v.Step = step;
        return loop || pos < n;
    }

    // ---- Game-thread side ------------------------------------------------------------------------

    internal void StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool isMain)
    {
        // A clip made when first heard is made here, on the game thread, rather than in the device's mix.
        if (deviceAttached || Tap is not null) _ = clip.Samples;
        lock (gate)
        {
            // A clip started again fades out where it was while it starts afresh, so the restart does not click.
            if (isMain) ReleaseWhere(source, mainOnly: true);
            if (voiceCount - releasingCount >= MaxVoices) ReleaseOldestOneShot();
            if (voiceCount - releasingCount >= MaxVoices) return;
            if (voiceCount == voices.Length) DropOldestReleasing();
            float gain = source.Mute ? 0f : (Muted ? 0f : volume) * source.Volume * volumeScale;
            voices[voiceCount++] = new Voice
            {
                Source = source,
                Clip = clip,
                Position = 0,
                VolumeScale = volumeScale,
                LastGain = gain,
                IsMain = isMain,
                Envelope = 0f,
                Step = source.Pitch * (double)clip.SampleRate / HeadlessSampleRate,
            };
            if (isMain) source.mainVoicePlaying = true;
        }
        if (started.Count >= StartedLimit) started.RemoveRange(0, started.Count / 2 + 1);
        started.Add(new SoundRecord(clip.Name, source.GameObject.Name, engine.Clock.Time,
            source.Volume * volumeScale, source.Pitch, !isMain));
    }

    private void ReleaseOldestOneShot()
    {
        for (int i = 0; i < voiceCount; i++)
        {
            if (voices[i].IsMain || voices[i].Releasing) continue;
            voices[i].Releasing = true;
            releasingCount++;
            return;
        }
    }

    // Only when even the fading slots are full: the oldest fading voice goes at once.
    private void DropOldestReleasing()
    {
        int victim = 0;
        for (int i = 0; i < voiceCount; i++)
        {
            if (voices[i].Releasing) { victim = i; break; }
        }
        if (voices[victim].Releasing) releasingCount--;
        Array.Copy(voices, victim + 1, voices, victim, voiceCount - victim - 1);
        voices[--voiceCount] = default;
    }

    internal void StopVoices(AudioSource source, bool mainOnly)
    {
        lock (gate)
        {
            ReleaseWhere(source, mainOnly);
            source.mainVoicePlaying = false;
        }
    }

    private void ReleaseWhere(AudioSource source, bool mainOnly)
    {
        for (int i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            if (v.Releasing || v.Source != source || (mainOnly && !v.IsMain)) continue;
            v.Releasing = true;
            releasingCount++;
        }
    }

    internal float MainVoiceTime(AudioSource source)
    {
        lock (gate)
        {
            for (int i = 0; i < voiceCount; i++)
            {
                if (voices[i].IsMain && !voices[i].Releasing && voices[i].Source == source)
                {
                    var clip = voices[i].Clip;
                    double samplesIn = clip.SampleCount == 0 ? 0 : voices[i].Position % clip.SampleCount;
                    return (float)(samplesIn / clip.SampleRate);
                }
            }
        }
        return 0f;
    }

    /// <summary>
    /// Headless frames: moves the voices on by <paramref name="seconds"/> of sound, as a mix would; with a
    /// <see cref="Tap"/>, mixes them for real and hands the sound to it.
    /// </summary>
    internal void AdvanceWithoutDevice(float seconds)
    {
        if (deviceAttached || seconds <= 0f) return;
        headlessCarry += seconds * HeadlessSampleRate;
        int frames = (int)headlessCarry;
        headlessCarry -= frames;
        if (frames <= 0) return;
        if (Tap is not null)
        {
            int length = frames * HeadlessChannels;
            if (headlessBuffer.Length < length) headlessBuffer = new float[length];
            Mix(headlessBuffer.AsSpan(0, length), HeadlessSampleRate, HeadlessChannels);
            return;
        }
        Advance(frames, HeadlessSampleRate);
    }

    private void Advance(int frames, int sampleRate)
    {
        float master = Muted ? 0f : volume;
        lock (gate)
        {
            int write = 0;
            for (int read = 0; read < voiceCount; read++)
            {
                ref var v = ref voices[read];
                if (AdvanceVoice(ref v, frames, sampleRate, master))
                {
                    if (write != read) voices[write] = v;
                    write++;
                }
                else if (v.IsMain && !v.Releasing)
                {
                    v.Source.mainVoicePlaying = false;
                }
            }
            for (int i = write; i < voiceCount; i++) voices[i] = default;
            voiceCount = write;
            CountReleasing();
        }
    }

    // Where a mix of that many frames would leave the voice; false when it would have ended.
    private static bool AdvanceVoice(ref Voice v, int frames, int sampleRate, float master)
    {
        var source = v.Source;
        if (source.IsDestroyed) v.Releasing = true;
        if (v.Releasing)
        {
            v.Envelope -= frames / MathF.Max(1f, MathF.Round(ReleaseSeconds * sampleRate));
            if (v.Envelope <= 0f) return false;
        }
        else
        {
            v.Envelope = MathF.Min(1f, v.Envelope + frames / MathF.Max(1f, MathF.Round(AttackSeconds * sampleRate)));
        }
        int n = v.Clip.SampleCount; // counted, never made: a clip synthesised when first heard stays unmade
        if (n == 0) return false;
        bool loop = v.IsMain && source.Loop;
        double step = v.Releasing ? v.Step : source.Pitch * (double)v.Clip.SampleRate / sampleRate;
        double pos = v.Position + step * frames;
        if (pos >= n)
        {
            v.Position = pos;
            if (!loop) return false;
            pos -= n * Math.Floor(pos / n);
        }
        v.Position = pos;
        v.Step = step;
        if (!v.Releasing) v.LastGain = source.Mute ? 0f : master * source.Volume * v.VolumeScale;
        return true;
    }
}
