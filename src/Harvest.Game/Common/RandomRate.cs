namespace Harvest.Common;

/// <summary>
/// A table of rates (fractions meant to add up to at most 1) from which an index is picked in proportion to them;
/// whatever the rates leave over goes to the fallback index, the length of <see cref="rates"/>.
/// </summary>
[Serializable]
public sealed class RandomRate
{
    public float[] rates = [];

    /// <summary>A random index of <see cref="rates"/>, or the fallback index when the draw lands beyond them.</summary>
    public int PickOne() => IndexAt(rates, DrawUnit());

    /// <summary>The first index whose cumulative rate (single-precision sum) is strictly above <paramref name="x"/>.</summary>
    internal static int IndexAt(float[] rates, float x)
    {
        float sum = 0f;
        for (int i = 0; i < rates.Length; i++)
        {
            sum += rates[i];
            if (x < sum) return i;
        }
        return rates.Length;
    }

    /// <summary>One float from [0, 1], both ends included, from the engine's random source.</summary>
    internal static float DrawUnit() =>
        Engine.RequireCurrent.Random.Value;
}
