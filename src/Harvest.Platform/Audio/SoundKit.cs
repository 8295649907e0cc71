namespace Harvest.Platform.Audio;

/// <summary>
/// The game's sound effects, synthesised in code at 44.1 kHz when first heard. Every clip is the same on every call:
/// noise comes from a seeded generator. Clips are normalised to a peak of about 0.8.
/// </summary>
public static class SoundKit
{
    public const int SampleRate = 44100;

    /// <summary>A short, dry button click.</summary>
    public static AudioClip Click() => Synthesised("click", 0.03f, s =>
    {
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = (noise.Next() * 0.6f + MathF.Sin(2f * MathF.PI * 2200f * t) * 0.6f) * MathF.Exp(-t * 260f) * Attack(i, 0.0005f);
        }
    });

    /// <summary>A small, high tick.</summary>
    public static AudioClip Tick() => Synthesised("tick", 0.04f, s =>
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 120f) * Tail(i, s.Length, 0.005f);
        }
    });

    /// <summary>A burst of softened noise that dies away.</summary>
    public static AudioClip NoiseBurst(float seconds = 0.15f, int seed = 1) => Synthesised("noise-burst", seconds, s =>
    {
        var noise = new Noise(seed);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += (noise.Next() - low) * 0.35f;
            s[i] = low * MathF.Exp(-T(i) * 5f / seconds) * Attack(i, 0.002f) * Tail(i, s.Length);
        }
    });

    /// <summary>A sine tone with a soft attack and release.</summary>
    public static AudioClip Tone(float frequency = 660f, float seconds = 0.3f, float attack = 0.01f, float release = 0.1f) => Synthesised("tone", seconds, s =>
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float env = Attack(i, attack) * Math.Clamp((seconds - t) / MathF.Max(release, 1e-4f), 0f, 1f);
            s[i] = MathF.Sin(2f * MathF.PI * frequency * t) * env;
        }
    });

    /// <summary>A bell-like tone: a few harmonics ringing out.</summary>
    public static AudioClip Chime(float frequency = 880f, float seconds = 0.7f) => Synthesised("chime", seconds, s =>
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Exp(-t * 4f)
                      + 0.5f * MathF.Sin(2f * MathF.PI * frequency * 2.01f * t) * MathF.Exp(-t * 7f)
                      + 0.25f * MathF.Sin(2f * MathF.PI * frequency * 3.02f * t) * MathF.Exp(-t * 11f);
            s[i] = v * Attack(i, 0.003f) * Tail(i, s.Length);
        }
    });

    /// <summary>A tone that sweeps upward, for something collected.</summary>
    public static AudioClip CollectRise(float seconds = 0.35f) => Synthesised("collect-rise", seconds, s =>
    {
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 420f + 600f * (t / seconds) * (t / seconds);
            phase += 2 * Math.PI * f / SampleRate;
            s[i] = (float)Math.Sin(phase) * Attack(i, 0.01f) * Tail(i, s.Length, 0.08f);
        }
    });

    /// <summary>A soft, steady tone that loops seamlessly; the collection sound whose pitch follows the bale.</summary>
    public static AudioClip CollectLoop()
    {
        // Whole cycles of every partial fit the clip, so the end joins the start.
        const int length = SampleRate / 2;
        return Synthesised("collect-loop", length, s =>
        {
            for (int i = 0; i < length; i++)
            {
                double x = 2 * Math.PI * i / length;
                s[i] = (float)(Math.Sin(x * 220) + 0.35 * Math.Sin(x * 440) + 0.15 * Math.Sin(x * 660)) * (0.85f + 0.15f * (float)Math.Sin(x * 4));
            }
        });
    }

    /// <summary>A bright two-note coin sound.</summary>
    public static AudioClip CoinBling() => Synthesised("coin", 0.45f, s =>
    {
        const float gap = 0.07f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float first = t < gap ? Bell(988f, t) : 0f;
            float second = t >= gap ? Bell(1319f, t - gap) : 0f;
            s[i] = (first + second) * Attack(i, 0.001f) * Tail(i, s.Length);
        }

        static float Bell(float f, float t) =>
            (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(2f * MathF.PI * f * 3f * t)) * MathF.Exp(-t * 9f);
    });

    /// <summary>A round pop whose pitch drops quickly.</summary>
    public static AudioClip Pop() => Synthesised("pop", 0.1f, s =>
    {
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 200f + 500f * MathF.Exp(-t * 40f);
            phase += 2 * Math.PI * f / SampleRate;
            s[i] = (float)Math.Sin(phase) * Attack(i, 0.002f) * MathF.Exp(-t * 30f) * Tail(i, s.Length);
        }
    });

    /// <summary>A blast: a crack of noise over a low rumble that dies away over a second.</summary>
    public static AudioClip Explosion() => Synthesised("explosion", 1.3f, s =>
    {
        var noise = new Noise(7);
        float low = 0f, lower = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            low += (n - low) * 0.12f;
            lower += (n - lower) * 0.02f;
            float crack = n * MathF.Exp(-t * 40f) * 0.5f;
            float body = low * MathF.Exp(-t * 4f);
            float rumble = (lower * 3f + MathF.Sin(2f * MathF.PI * 48f * t) * 0.4f) * MathF.Exp(-t * 2.5f);
            s[i] = (crack + body + rumble) * Attack(i, 0.001f) * Tail(i, s.Length);
        }
    });

    /// <summary>A wooden lid creaking open, ending in a soft knock.</summary>
    public static AudioClip ChestCreak()
    {
        const float creakEnd = 0.45f;
        return Synthesised("chest-open", 0.6f, s =>
        {
            var noise = new Noise(5);
            double phase = 0;
            float grit = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = T(i);
                float v = 0f;
                if (t < creakEnd)
                {
                    // A rasping, wavering tone that climbs as the lid swings.
                    float f = 180f + 220f * (t / creakEnd) + 25f * MathF.Sin(2f * MathF.PI * 13f * t);
                    phase += 2 * Math.PI * f / SampleRate;
                    float saw = (float)(phase / (2 * Math.PI) % 1.0) * 2f - 1f;
                    grit += (noise.Next() - grit) * 0.3f;
                    float env = Attack(i, 0.04f) * Math.Clamp((creakEnd - t) / 0.06f, 0f, 1f);
                    v = (saw * 0.5f + grit * 0.4f) * env * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 31f * t));
                }
                else
                {
                    float k = t - creakEnd;
                    v = MathF.Sin(2f * MathF.PI * 110f * k) * MathF.Exp(-k * 35f);
                }
                s[i] = v * Tail(i, s.Length);
            }
        });
    }

    /// <summary>A rising major arpeggio that ends on a held note.</summary>
    public static AudioClip SuccessJingle()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        const float step = 0.12f;
        return Synthesised("success", step * 3 + 0.6f, s =>
        {
            for (int i = 0; i < s.Length; i++)
            {
                float t = T(i);
                float v = 0f;
                for (int n = 0; n < notes.Length; n++)
                {
                    float k = t - n * step;
                    if (k < 0f) break;
                    float decay = n == notes.Length - 1 ? 3f : 9f;
                    v += (MathF.Sin(2f * MathF.PI * notes[n] * k) + 0.2f * MathF.Sin(4f * MathF.PI * notes[n] * k))
                         * MathF.Exp(-k * decay) * Math.Clamp(k / 0.004f, 0f, 1f);
                }
                s[i] = v * Tail(i, s.Length);
            }
        });
    }

    /// <summary>A short, crisp snip of a blade through stalks; variants differ in brightness and length.</summary>
    public static AudioClip GrassSnip(int variant = 0)
    {
        float seconds = 0.06f + 0.015f * (variant % 3);
        float smooth = 0.55f + 0.1f * (variant % 4);
        return Synthesised($"grass-snip-{variant}", seconds, s =>
        {
            var noise = new Noise(100 + variant);
            float low = 0f, prev = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float n = noise.Next();
                low += (n - low) * smooth;
                float high = low - prev; // a first difference keeps the hiss and drops the thump
                prev = low;
                s[i] = high * Attack(i, 0.001f) * MathF.Exp(-T(i) * 4f / seconds) * Tail(i, s.Length, 0.005f);
            }
        });
    }

    /// <summary>
    /// A rustle of grass that loops without a seam: band-limited noise whose end runs straight into its start
    /// (the start is cross-faded with what would have followed the end), breathing in whole cycles of the loop.
    /// </summary>
    public static AudioClip GrassRustle(float seconds = 2f, int seed = 3)
    {
        int length = Math.Max(2, (int)(seconds * SampleRate));
        int fade = Math.Min(length / 4, SampleRate / 10);
        return Synthesised("grass-rustle", length, s =>
        {
            var raw = new float[length + fade];
            var noise = new Noise(seed);
            float low = 0f, low2 = 0f, lower = 0f;
            for (int i = 0; i < raw.Length; i++)
            {
                float n = noise.Next();
                low += (n - low) * 0.3f;
                low2 += (low - low2) * 0.3f;
                lower += (n - lower) * 0.03f;
                raw[i] = low2 - lower; // a band of rustling, without rumble or fizz
            }

            for (int i = 0; i < length; i++) s[i] = raw[i];
            for (int i = 0; i < fade; i++)
            {
                // Equal-power fade from the samples after the end into the start, so s[last] → s[0] is one natural step.
                float w = i / (float)fade;
                s[i] = raw[length + i] * MathF.Sqrt(1f - w) + raw[i] * MathF.Sqrt(w);
            }
            for (int i = 0; i < length; i++)
            {
                double x = 2 * Math.PI * i / length;
                s[i] *= (float)(0.75 + 0.2 * Math.Sin(x * 2) + 0.05 * Math.Sin(x * 5));
            }
        });
    }

    // ---- Helpers ---------------------------------------------------------------------------------------


    private static float T(int i) => i / (float)SampleRate;

    private static float Attack(int i, float seconds) => Math.Clamp(i / (seconds * SampleRate), 0f, 1f);

    /// <summary>A short fade at the very end so no clip stops on a jump.</summary>
    private static float Tail(int i, int length, float seconds = 0.01f) =>
        Math.Clamp((length - 1 - i) / (seconds * SampleRate), 0f, 1f);

    private static AudioClip Synthesised(string name, float seconds, Action<float[]> fill) =>
        Synthesised(name, Math.Max(1, (int)(seconds * SampleRate)), fill);

    // Made when first heard, then normalised to the kit's peak.
    private static AudioClip Synthesised(string name, int length, Action<float[]> fill) =>
        new(name, length, SampleRate, () =>
        {
            var samples = new float[length];
            fill(samples);
            float peak = 0f;
            foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > 0f)
            {
                float k = 0.8f / peak;
                for (int i = 0; i < samples.Length; i++) samples[i] *= k;
            }
            return samples;
        });

    /// <summary>Seeded white noise in [-1, 1] (xorshift), the same on every machine.</summary>
    private struct Noise
    {
        private uint state;

        public Noise(int seed) { state = (uint)seed * 2654435761u + 0x9E3779B9u; if (state == 0) state = 1; }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
