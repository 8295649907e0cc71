using System.Numerics;

namespace Harvest.Platform.Mathematics;

/// <summary>
/// The game's one shared, seedable random source. Integers come from [min, max) (equal bounds give min);
/// floats from [min, max] with both ends included.
/// </summary>
public sealed class GameRandom
{
    // 2^24 + 1 steps so that both 0 and 1 can be drawn with float precision.
    private const int FloatSteps = 1 << 24;
    private System.Random source;

    public GameRandom(int seed) { source = new System.Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { source = new System.Random(seed); Seed = seed; }

    /// <summary>An integer from [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from [0, 1], both ends included.</summary>
    public float Value => source.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A uniformly distributed point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                float l = p.Length();
                if (l > 1e-4f) return p / l;
            }
        }
    }
}
