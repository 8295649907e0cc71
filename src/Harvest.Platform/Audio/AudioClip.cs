namespace Harvest.Platform.Audio;

/// <summary>A mono sound: samples in [-1, 1] at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip
{
    private float[]? samples;
    private Func<float[]>? synthesise;
    private readonly object gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        Name = name;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples made by <paramref name="synthesise"/> the first time they are
    /// needed, when the clip is heard: a headless run, which only counts samples, never makes them.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> synthesise)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        this.synthesise = synthesise ?? throw new ArgumentNullException(nameof(synthesise));
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples; made now if the clip was synthesised lazily and nobody needed them yet.</summary>
    public float[] Samples => Volatile.Read(ref samples) ?? Synthesise();

    public int SampleCount { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)SampleRate;

    // The game thread and a device's mixing thread may both ask first.
    private float[] Synthesise()
    {
        lock (gate)
        {
            if (samples is not null) return samples;
            var made = synthesise!();
            if (made.Length != SampleCount)
                throw new InvalidOperationException($"Clip '{Name}' was to have {SampleCount} samples but was made with {made.Length}.");
            synthesise = null;
            Volatile.Write(ref samples, made);
            return made;
        }
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###} s";
}
