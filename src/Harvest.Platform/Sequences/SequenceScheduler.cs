using System.Collections;
using Harvest.Platform.Scene;
using Harvest.Platform.Time;

namespace Harvest.Platform.Sequences;

/// <summary>Owns every running sequence and resumes them once per frame, after the per-frame hooks.</summary>
public sealed class SequenceScheduler
{
    private readonly GameClock clock;
    // Each start adds an entry with the handle's run number; a handle started again gets a new entry at the end, as a
    // new sequence would, and its old entry is skipped.
    private readonly List<Entry> running = new();

    private readonly record struct Entry(Sequence Sequence, int Run)
    {
        public bool Current => Sequence.IsRunning && Sequence.run == Run;
    }

    internal SequenceScheduler(GameClock clock) { this.clock = clock; }

    internal int Frame => clock.FrameCount;
    internal double Now => clock.TimeAsDouble;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var e in running) if (e.Current) n++;
            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator routine) => Start(owner, new Sequence(owner, this), routine);

    /// <summary>Runs <paramref name="routine"/> on <paramref name="seq"/>, stopping whatever the handle ran before.</summary>
    internal Sequence Start(Component owner, Sequence seq, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (seq.Owner != owner || (seq.Scheduler is not null && seq.Scheduler != this))
            throw new InvalidOperationException($"A sequence of {seq.Owner.GetType().Name} cannot be started by {owner.GetType().Name}.");
        seq.Scheduler = this;
        seq.Stop();
        // An inactive owner cannot run sequences.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy) return seq;
        seq.Begin(routine);
        owner.Link(seq);
        running.Add(new Entry(seq, seq.run));
        seq.Advance();
        return seq;
    }

    /// <summary>Resumes every sequence whose wait is over, in the order they were started.</summary>
    internal void ResumeAll()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var e = running[i];
            if (e.Current && e.Sequence.ReadyToResume()) e.Sequence.Advance();
        }
        running.RemoveAll(static e => !e.Current);
    }
}
