namespace Harvest.Platform.Rendering;

/// <summary>Playback of one clip inside an <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Multiplies the game time that drives the clip.</summary>
    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Clip.Length > 0f ? Time / Clip.Length : 1f;
        set => Time = value * Clip.Length;
    }

    public bool IsPlaying { get; internal set; }

    // Grows on every (re)start, so an event that restarts its own clip ends the pass that fired it.
    internal int Run;
    internal Scene.Transform?[]? Targets;
}
