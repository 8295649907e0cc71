namespace Harvest.Common;

/// <summary>Floats from a standard seedable generator, for code that keeps its own random stream.</summary>
public static class RandomFloatExtensions
{
    /// <summary>(max - min) × d + min in single precision, d being the generator's next double in [0, 1).</summary>
    public static float NextFloat(this System.Random random, float min, float max) =>
        (max - min) * (float)random.NextDouble() + min;
}
