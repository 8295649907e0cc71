using System.Numerics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Rendering;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object in game time, every frame: writes the tracks'
/// values into the local transforms and runs each clip event once when playback crosses its time.
/// A clip plays once and stops at its end unless it loops.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> states = new();

    /// <summary>The clip <see cref="Play()"/> plays; the first clip added unless set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Play <see cref="Clip"/> when the object is created.</summary>
    public bool PlayAutomatically { get; set; }

    public int ClipCount => states.Count;

    /// <summary>The playback state of a clip by name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states) if (s.Name == name) return s;
            return null;
        }
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.Name);

    public void AddClip(AnimationClip clip, string name)
    {
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(clip, name);
        // Found now when the hierarchy is already built (as in a template), so the first play looks nothing up.
        var targets = ResolveTargets(clip);
        if (Array.TrueForAll(targets, static t => t is not null)) state.Targets = targets;
        states.Add(state);
        Clip ??= clip;
    }

    public void RemoveClip(string name) => states.RemoveAll(s => s.Name == name);

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Plays a clip from its start, stopping every other clip; false if there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var s in states) if (s != state) s.IsPlaying = false;
        state.Time = 0f;
        state.Run++;
        state.IsPlaying = true;
        state.Targets ??= ResolveTargets(state.Clip);
        return true;
    }

    /// <summary>Stops every clip where it is.</summary>
    public void Stop()
    {
        foreach (var s in states) Halt(s);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s is not null) Halt(s);
    }

    private static void Halt(AnimationState s)
    {
        s.IsPlaying = false;
        s.Time = 0f;
        s.Run++;
    }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying()
    {
        foreach (var s in states) if (s.IsPlaying) return true;
        return false;
    }

    public bool IsPlaying(string name) => this[name]?.IsPlaying ?? false;

    protected override void Awake()
    {
        if (PlayAutomatically) Play();
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.IsPlaying) Advance(s, dt * s.Speed);
        }
    }

    private void Advance(AnimationState s, float dt)
    {
        var clip = s.Clip;
        int run = s.Run;
        float from = s.Time;
        float to = from + dt;
        float length = clip.Length;

        if (clip.Loop && length > 0f)
        {
            // Each wrap fires the events of the rest of the lap, then goes on from zero.
            while (to >= length)
            {
                if (!FireEvents(s, run, from, length, includeEnd: false)) return;
                from = 0f;
                to -= length;
            }
            s.Time = to;
            Sample(s, to);
            FireEvents(s, run, from, to, includeEnd: false);
            return;
        }

        bool ended = to >= length;
        if (ended) to = length;
        s.Time = to;
        Sample(s, to);
        if (!FireEvents(s, run, from, to, includeEnd: ended)) return;
        if (ended && s.Run == run) s.IsPlaying = false;
    }

    /// <summary>Runs the events with from ≤ time &lt; to (≤ to at the clip's end); false if a callback restarted or stopped the clip.</summary>
    private static bool FireEvents(AnimationState s, int run, float from, float to, bool includeEnd)
    {
        var events = s.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool inside = e.Time >= from && (e.Time < to || (includeEnd && e.Time <= to));
            if (!inside) continue;
            e.Callback();
            if (s.Run != run || !s.IsPlaying) return false;
        }
        return true;
    }

    private Transform?[] ResolveTargets(AnimationClip clip)
    {
        var targets = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = Resolve(clip.Tracks[i].Path);
        return targets;
    }

    private Transform? Resolve(string path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path)) return t;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private static void Sample(AnimationState s, float time)
    {
        var tracks = s.Clip.Tracks;
        if (s.Targets is null || s.Targets.Length != tracks.Count) return;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = s.Targets[i];
            if (target is null || target.GameObject.IsDestroyed) continue;
            var track = tracks[i];
            float v = track.Curve.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.PositionX: target.LocalPosition = With(target.LocalPosition, 0, v); break;
                case AnimatedProperty.PositionY: target.LocalPosition = With(target.LocalPosition, 1, v); break;
                case AnimatedProperty.PositionZ: target.LocalPosition = With(target.LocalPosition, 2, v); break;
                case AnimatedProperty.EulerX: target.LocalEulerAngles = With(target.LocalEulerAngles, 0, v); break;
                case AnimatedProperty.EulerY: target.LocalEulerAngles = With(target.LocalEulerAngles, 1, v); break;
                case AnimatedProperty.EulerZ: target.LocalEulerAngles = With(target.LocalEulerAngles, 2, v); break;
                case AnimatedProperty.ScaleX: target.LocalScale = With(target.LocalScale, 0, v); break;
                case AnimatedProperty.ScaleY: target.LocalScale = With(target.LocalScale, 1, v); break;
                case AnimatedProperty.ScaleZ: target.LocalScale = With(target.LocalScale, 2, v); break;
            }
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
