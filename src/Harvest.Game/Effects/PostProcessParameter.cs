namespace Harvest.Effects;

/// <summary>
/// One setting of a post-processing effect: a value and an override flag. A volume's profile only changes the
/// settings it overrides, blending them in by the volume's weight.
/// </summary>
public abstract class PostProcessParameter
{
    /// <summary>True when this value takes part in blending; false leaves the value beneath as it is.</summary>
    public bool overrideState;

    /// <summary>Moves this value towards <paramref name="target"/>'s by <paramref name="t"/> (0 keeps it, 1 takes the target).</summary>
    internal abstract void BlendTowards(PostProcessParameter target, float t);

    /// <summary>Takes <paramref name="source"/>'s value and clears the override flag.</summary>
    internal abstract void ResetTo(PostProcessParameter source);
}

/// <summary>A setting of a given value type.</summary>
public abstract class PostProcessParameter<T> : PostProcessParameter
{
    private T current;

    protected PostProcessParameter(T value, bool overrideState)
    {
        current = value;
        this.overrideState = overrideState;
    }

    public virtual T value
    {
        get => current;
        set => current = value;
    }

    /// <summary>Sets the value and marks it overridden, as a volume profile does.</summary>
    public void Override(T newValue)
    {
        overrideState = true;
        value = newValue;
    }

    public abstract T Interp(T from, T to, float t);

    internal override void BlendTowards(PostProcessParameter target, float t)
    {
        var other = (PostProcessParameter<T>)target;
        value = Interp(value, other.value, t);
    }

    internal override void ResetTo(PostProcessParameter source)
    {
        value = ((PostProcessParameter<T>)source).value;
        overrideState = false;
    }

    public override string ToString() => $"{value}{(overrideState ? " (override)" : "")}";
}

/// <summary>A whole-number setting; blending truncates towards zero.</summary>
public sealed class IntParameter(int value = 0, bool overrideState = false) : PostProcessParameter<int>(value, overrideState)
{
    public override int Interp(int from, int to, float t) => (int)(from + (to - from) * t);
}

/// <summary>A float setting, optionally kept inside a range.</summary>
public sealed class FloatParameter : PostProcessParameter<float>
{
    private readonly float min, max;

    public FloatParameter(float value = 0f, bool overrideState = false)
        : this(value, float.NegativeInfinity, float.PositiveInfinity, overrideState) { }

    public FloatParameter(float value, float min, float max, bool overrideState = false) : base(value, overrideState)
    {
        this.min = min;
        this.max = max;
        this.value = value;
    }

    public float Min => min;
    public float Max => max;

    public override float value
    {
        get => base.value;
        set => base.value = Math.Clamp(value, min, max);
    }

    public override float Interp(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A colour setting; blending mixes all four channels.</summary>
public sealed class ColorParameter(Color value, bool overrideState = false) : PostProcessParameter<Color>(value, overrideState)
{
    public override Color Interp(Color from, Color to, float t) => Color.Lerp(from, to, t);
}
