using Harvest.Platform.Hosting;

namespace Harvest.Platform.Audio;

/// <summary>
/// Mixes every playing voice of one engine's audio sources into a float buffer for the host's audio device.
/// <para>
/// A voice is a source's own clip (started by Play) or one of its overlapping one-shots. Each voice is resampled by
/// linear interpolation at the source's pitch and scaled by the source's volume (× the one-shot's volume scale) and
/// the master <see cref="Volume"/>; mono voices go to every output channel; the sum is clipped to [-1, 1]. Voices that
/// reach the end of a non-looping clip are dropped. Gain changes glide over one buffer so volume moves do not click.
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
/// they would on a device.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Most voices that sound at once; a new sound beyond it replaces the oldest one-shot.</summary>
    public const int MaxVoices = 128;

    /// <summary>Sample rate of the headless mix.</summary>
    public const int HeadlessSampleRate = 44100;

    private struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;     // in clip samples
        public float VolumeScale;
        public float LastGain;
        public bool IsMain;
    }

    private readonly Engine engine;
    private readonly object gate = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private int voiceCount;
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

    /// <summary>Number of voices sounding now.</summary>
    public int ActiveVoiceCount
    {
        get { lock (gate) return voiceCount; }
    }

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
                else if (v.IsMain)
                {
                    v.Source.mainVoicePlaying = false;
                }
            }
            for (int i = write; i < voiceCount; i++) voices[i] = default;
            voiceCount = write;
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            float s = buffer[i];
            buffer[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    // Adds one voice into the buffer; false when the voice has ended.
    private static bool MixVoice(ref Voice v, Span<float> buffer, int frames, int channels, int sampleRate, float master)
    {
        var source = v.Source;
        if (source.IsDestroyed) return false;
        var samples = v.Clip.Samples;
        int n = samples.Length;
        if (n == 0) return false;
        bool loop = v.IsMain && source.Loop;
        float gain = source.Mute ? 0f : master * source.Volume * v.VolumeScale;
        double step = source.Pitch * (double)v.Clip.SampleRate / sampleRate;
        double pos = v.Position;
        float g0 = v.LastGain;
        float dg = (gain - g0) / frames;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) { v.Position = pos; return false; }
                pos -= n * Math.Floor(pos / n);
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float s0 = samples[i0];
            float s1 = i0 + 1 < n ? samples[i0 + 1] : loop ? samples[0] : s0;
            float s = (s0 + (s1 - s0) * frac) * (g0 + dg * (f + 1));
            int o = f * channels;
            for (int c = 0; c < channels; c++) buffer[o + c] += s;
            pos += step;
        }

        v.Position = pos;
        v.LastGain = gain;
        return loop || pos < n;
    }

    // ---- Game-thread side ------------------------------------------------------------------------

    internal void StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool isMain)
    {
        // A clip made when first heard is made here, on the game thread, rather than in the device's mix.
        if (deviceAttached) _ = clip.Samples;
        lock (gate)
        {
            int index = -1;
            if (isMain)
            {
                for (int i = 0; i < voiceCount; i++)
                {
                    if (voices[i].IsMain && voices[i].Source == source) { index = i; break; }
                }
            }
            if (index < 0)
            {
                if (voiceCount == MaxVoices) DropOldestOneShot();
                if (voiceCount == MaxVoices) return;
                index = voiceCount++;
            }
            float gain = source.Mute ? 0f : (Muted ? 0f : volume) * source.Volume * volumeScale;
            voices[index] = new Voice
            {
                Source = source,
                Clip = clip,
                Position = 0,
                VolumeScale = volumeScale,
                LastGain = gain,
                IsMain = isMain,
            };
            if (isMain) source.mainVoicePlaying = true;
        }
        if (started.Count >= StartedLimit) started.RemoveRange(0, started.Count / 2 + 1);
        started.Add(new SoundRecord(clip.Name, source.GameObject.Name, engine.Clock.Time,
            source.Volume * volumeScale, source.Pitch, !isMain));
    }

    private void DropOldestOneShot()
    {
        for (int i = 0; i < voiceCount; i++)
        {
            if (voices[i].IsMain) continue;
            Array.Copy(voices, i + 1, voices, i, voiceCount - i - 1);
            voices[--voiceCount] = default;
            return;
        }
    }

    internal void StopVoices(AudioSource source, bool mainOnly)
    {
        lock (gate)
        {
            int write = 0;
            for (int read = 0; read < voiceCount; read++)
            {
                var v = voices[read];
                bool drop = v.Source == source && (v.IsMain || !mainOnly);
                if (drop) continue;
                voices[write++] = v;
            }
            for (int i = write; i < voiceCount; i++) voices[i] = default;
            voiceCount = write;
            source.mainVoicePlaying = false;
        }
    }

    internal float MainVoiceTime(AudioSource source)
    {
        lock (gate)
        {
            for (int i = 0; i < voiceCount; i++)
            {
                if (voices[i].IsMain && voices[i].Source == source)
                {
                    var clip = voices[i].Clip;
                    double samplesIn = clip.SampleCount == 0 ? 0 : voices[i].Position % clip.SampleCount;
                    return (float)(samplesIn / clip.SampleRate);
                }
            }
        }
        return 0f;
    }

    /// <summary>Headless frames: moves the voices on by <paramref name="seconds"/> of sound, as a mix would.</summary>
    internal void AdvanceWithoutDevice(float seconds)
    {
        if (deviceAttached || seconds <= 0f) return;
        headlessCarry += seconds * HeadlessSampleRate;
        int frames = (int)headlessCarry;
        headlessCarry -= frames;
        if (frames > 0) Advance(frames, HeadlessSampleRate);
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
                else if (v.IsMain)
                {
                    v.Source.mainVoicePlaying = false;
                }
            }
            for (int i = write; i < voiceCount; i++) voices[i] = default;
            voiceCount = write;
        }
    }

    // Where a mix of that many frames would leave the voice; false when it would have ended.
    private static bool AdvanceVoice(ref Voice v, int frames, int sampleRate, float master)
    {
        var source = v.Source;
        if (source.IsDestroyed) return false;
        int n = v.Clip.SampleCount; // counted, never made: a clip synthesised when first heard stays unmade
        if (n == 0) return false;
        bool loop = v.IsMain && source.Loop;
        double pos = v.Position + source.Pitch * (double)v.Clip.SampleRate / sampleRate * frames;
        if (pos >= n)
        {
            v.Position = pos;
            if (!loop) return false;
            pos -= n * Math.Floor(pos / n);
        }
        v.Position = pos;
        v.LastGain = source.Mute ? 0f : master * source.Volume * v.VolumeScale;
        return true;
    }
}
