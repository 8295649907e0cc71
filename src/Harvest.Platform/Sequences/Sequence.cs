using System.Collections;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Sequences;

/// <summary>
/// A running timed sequence: a C# iterator stepped by the engine. Steps yield null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another iterator
/// (run nested, then continue) or a <see cref="Sequence"/> handle (wait until it ends).
/// </summary>
public sealed class Sequence
{
    // The iterator running now, and those it was nested in: most sequences never nest, so the stack comes only
    // when one does and starting a sequence allocates no more than the handle.
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    internal WaitKind wait;
    internal int yieldFrame;
    internal double resumeTime;
    internal Func<bool>? condition;
    internal bool conditionExpected;
    internal Sequence? awaited;
    // The owner's running sequences form a chain through the handles themselves, so starting one adds no list slot.
    internal Sequence? ownerPrevious, ownerNext;
    internal bool linked;
    // Counts the runs of this handle: the scheduler's entry for an earlier run is known by its old number.
    internal int run;

    internal Sequence(Component owner, SequenceScheduler? scheduler)
    {
        Owner = owner;
        Scheduler = scheduler!;
        IsRunning = false;
    }

    public Component Owner { get; }
    // Known from the first start for a handle prepared before its component was in a scene.
    internal SequenceScheduler Scheduler { get; set; }

    /// <summary>False once the sequence has run to its end or was stopped.</summary>
    public bool IsRunning { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Unlink(this);
        top = null;
        outer?.Clear();
        condition = null;
        awaited = null;
    }

    /// <summary>Makes the handle run <paramref name="routine"/> from its start; the scheduler links it.</summary>
    internal void Begin(IEnumerator routine)
    {
        top = routine;
        run++;
        IsRunning = true;
    }

    /// <summary>Runs steps until one yields a wait that is not yet over.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var current = top!;
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                if (outer is not { Count: > 0 })
                {
                    Stop();
                    return;
                }
                top = outer.Pop();
                continue; // the parent goes on at once
            }
            if (!Yield(current.Current)) return;
        }
    }

    /// <summary>Records what the step waits for; returns true when stepping should go on at once.</summary>
    private bool Yield(object? instruction)
    {
        yieldFrame = Scheduler.Frame;
        condition = null;
        awaited = null;
        switch (instruction)
        {
            case null:
                wait = WaitKind.NextFrame;
                return false;
            case WaitForSeconds w:
                wait = WaitKind.Seconds;
                resumeTime = Scheduler.Now + w.Seconds;
                return false;
            case WaitUntil u:
                wait = WaitKind.Condition;
                condition = u.Condition;
                conditionExpected = true;
                return false;
            case WaitWhile ww:
                wait = WaitKind.Condition;
                condition = ww.Condition;
                conditionExpected = false;
                return false;
            case IEnumerator nested:
                (outer ??= new Stack<IEnumerator>()).Push(top!);
                top = nested;
                return true;
            case Sequence other:
                if (!other.IsRunning) return true;
                wait = WaitKind.Sequence;
                awaited = other;
                return false;
            default:
                // A wait this scheduler does not know would silently become "next frame" and hide the mistake.
                Stop();
                throw new InvalidOperationException(
                    $"A sequence of {Owner.GetType().Name} yielded a {instruction.GetType().Name}, which is not a wait: " +
                    "yield null, a WaitForSeconds, WaitUntil, WaitWhile, an iterator or a Sequence.");
        }
    }

    /// <summary>True when the current wait is over; every wait lasts at least until the next frame.</summary>
    internal bool ReadyToResume()
    {
        if (Scheduler.Frame <= yieldFrame) return false;
        return wait switch
        {
            WaitKind.NextFrame => true,
            // A small tolerance keeps waits like 0.2 s at 60 fps from slipping a frame on rounding.
            WaitKind.Seconds => Scheduler.Now >= resumeTime - 1e-6,
            WaitKind.Condition => condition!() == conditionExpected,
            WaitKind.Sequence => awaited is null || !awaited.IsRunning,
            _ => true,
        };
    }

    internal enum WaitKind { NextFrame, Seconds, Condition, Sequence }
}
