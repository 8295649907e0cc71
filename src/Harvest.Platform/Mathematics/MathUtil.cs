using System.Numerics;

namespace Harvest.Platform.Mathematics;

/// <summary>Scalar and vector interpolation helpers. Plain "Lerp" clamps its fraction; "LerpUnclamped" does not.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Smooth-step 3x² − 2x³ of the clamped fraction, mapped onto [a, b].</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Counts round half to even, the game's rule for turning float counts into integers.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Sizes truncate towards zero.</summary>
    public static int TruncateToInt(float v) => (int)v;

    /// <summary>Integer addition that stops at the limits of <see cref="int"/> instead of wrapping round.</summary>
    public static int AddSaturating(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Integer division where a zero divisor yields 0 instead of throwing.</summary>
    public static int SafeDivide(int a, int b) => b == 0 ? 0 : a / b;

    // Not an extension: the game's own vector helpers provide v.WithY, and two extensions of one name would clash.
    public static Vector3 WithY(Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
