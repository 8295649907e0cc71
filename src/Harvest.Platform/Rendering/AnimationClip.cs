using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Rendering;

/// <summary>Which local value of a transform a track drives.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees.</summary>
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>One curve driving one value of the transform at <see cref="Path"/> ("" = the animated object itself, "Body/Arm" = a descendant by names).</summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, Curve Curve);

/// <summary>A callback at a set time of a clip; it runs once each time playback crosses that time.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, Action callback)
    {
        Time = time;
        Callback = callback;
    }

    public float Time { get; }
    public Action Callback { get; }
}

/// <summary>A named, keyframed motion of an object and its children, with events at set times.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of game time one run of the clip takes.</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>The events, ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip SetCurve(string path, AnimatedProperty property, Curve curve)
    {
        tracks.RemoveAll(t => t.Path == path && t.Property == property);
        tracks.Add(new AnimationTrack(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int at = events.FindLastIndex(x => x.Time <= e.Time) + 1;
        events.Insert(at, e);
        return this;
    }

    public AnimationClip AddEvent(float time, Action callback) => AddEvent(new AnimationEvent(time, callback));
}
