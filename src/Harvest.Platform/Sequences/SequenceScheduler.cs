using System.Collections;
using Harvest.Platform.Scene;
using Harvest.Platform.Time;

namespace Harvest.Platform.Sequences;

/// <summary>Owns every running sequence and resumes them once per frame, after the per-frame hooks.</summary>
public sealed class SequenceScheduler
{
    private readonly GameClock clock;
    private readonly List<Sequence> running = new();

    internal SequenceScheduler(GameClock clock) { this.clock = clock; }

    internal int Frame => clock.FrameCount;
    internal double Now => clock.TimeAsDouble;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var s in running) if (s.IsRunning) n++;
            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(owner, routine, this);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // An inactive owner cannot run sequences.
            seq.Stop();
            return seq;
        }
        owner.sequences.Add(seq);
        running.Add(seq);
        seq.Advance();
        return seq;
    }

    /// <summary>Resumes every sequence whose wait is over, in the order they were started.</summary>
    internal void ResumeAll()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.ReadyToResume()) s.Advance();
        }
        running.RemoveAll(static s => !s.IsRunning);
    }
}
