/*
 * Checks sequences: iterator routines that a component starts and the engine resumes frame by
 * frame. Make gives a host with frames of 1/60 s and an owner component, then a test starts
 * routines on the owner and calls host.Step to move them on. The tests cover when a routine
 * resumes after different waits, how it is stopped, how a prepared handle is reused, and how a
 * yielded value that is no wait is reported. Counters and logs captured by the local iterators
 * record which parts ran.
 */
using System.Collections;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Sequences;

namespace Harvest.Tests.Platform;

public class SequenceTests
{
    /// <summary>
    /// Adds no behaviour; it supplies a component to own the sequences and a type name to look for
    /// in error messages.
    /// </summary>
    private sealed class Owner : Component { }

    private static (HeadlessHost host, Owner owner) Make()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        // No engine is named here, yet stepping the host drives this owner, so create the host
        // first.
        var owner = new GameObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    [Fact]
    public void StartSequence_RunsFirstStepBeforeReturning()
    {
        var (_, owner) = Make();
        int steps = 0;
        IEnumerator Routine() { steps++; yield return null; steps++; }
        owner.StartSequence(Routine());
        // The routine runs up to its first yield inside StartSequence; the second increment would
        // need a frame.
        Assert.Equal(1, steps);
    }

    [Fact]
    public void WaitForSeconds_PointTwoAt60Fps_ResumesOnTwelfthFrame()
    {
        var (host, owner) = Make();
        int resumedAt = -1;
        IEnumerator Routine()
        {
            // 0.2 s at 60 frames per second is 12 frames. Rounding in the summed frame times must
            // not move the resume to frame 11 or 13.
            yield return new WaitForSeconds(0.2f);
            resumedAt = host.Engine.Clock.FrameCount;
        }
        owner.StartSequence(Routine());
        host.Step(11);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(12, resumedAt);
    }

    [Fact]
    public void WaitUntil_ChecksOncePerFrame_FromTheNextFrame()
    {
        var (host, owner) = Make();
        int checks = 0;
        bool flag = false, done = false;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => { checks++; return flag; });
            done = true;
        }
        owner.StartSequence(Routine());
        // Starting the sequence reaches the wait but does not yet test its condition.
        Assert.Equal(0, checks);
        host.Step(3);
        Assert.Equal(3, checks);
        flag = true;
        // The fourth check finds the flag set, and the routine goes on in that same frame.
        host.Step();
        Assert.True(done);
        Assert.Equal(4, checks);
    }

    [Fact]
    public void NestedIterator_RunsInline_AndParentContinuesWhenItEnds()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Child() { log.Add("child1"); yield return null; log.Add("child2"); }
        IEnumerator Parent() { log.Add("p1"); yield return Child(); log.Add("p2"); }
        owner.StartSequence(Parent());
        Assert.Equal(new[] { "p1", "child1" }, log);
        host.Step();
        // The child's end costs no extra frame: the parent's last entry follows in the same step.
        Assert.Equal(new[] { "p1", "child1", "child2", "p2" }, log);
    }

    [Fact]
    public void Stop_ByHandle_AllOfOwner_AndByDeactivation()
    {
        var (host, owner) = Make();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var a = owner.StartSequence(Forever());
        host.Step();
        a.Stop();
        host.Step();
        // One tick at the start and one in the first step; the step after Stop adds none.
        Assert.Equal(2, ticks);
        Assert.False(a.IsRunning);

        owner.StartSequence(Forever());
        owner.StartSequence(Forever());
        owner.StopAllSequences();
        host.Step();
        // The two starts tick at once, taking 2 to 4. Stopping them before the step keeps it
        // there.
        Assert.Equal(4, ticks);

        var c = owner.StartSequence(Forever());
        owner.GameObject.SetActive(false);
        // Deactivating the object ends the sequence at once, without a step.
        Assert.False(c.IsRunning);
        owner.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(5, ticks); // reactivation does not restart it
    }

    [Fact]
    public void WaitOnSequenceHandle_ResumesWhenOtherEnds()
    {
        var (host, owner) = Make();
        bool done = false;
        // 0.05 s is 3 frames, so the waiter must still be held after 2 and be done by 4.
        IEnumerator Short() { yield return new WaitForSeconds(0.05f); }
        var other = owner.StartSequence(Short());
        IEnumerator Waiter() { yield return other; done = true; }
        owner.StartSequence(Waiter());
        host.Step(2);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void PreparedHandle_RunsNothing_UntilStarted_ThenRunsEachRoutineFromItsStart()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Routine(string name) { log.Add(name + "0"); yield return null; log.Add(name + "1"); }
        var handle = owner.PrepareSequence();
        Assert.False(handle.IsRunning);
        host.Step();
        Assert.Empty(log);

        // Starting on a prepared handle returns that same handle, so it can be kept and reused.
        Assert.Same(handle, owner.StartSequence(handle, Routine("a")));
        Assert.True(handle.IsRunning);
        host.Step();
        // The routine yields once, so one step takes it to its end and frees the handle for
        // another start.
        Assert.False(handle.IsRunning);
        Assert.Equal(0, host.Engine.Sequences.RunningCount);

        owner.StartSequence(handle, Routine("b"));
        host.Step(2);
        Assert.Equal(new[] { "a0", "a1", "b0", "b1" }, log);
    }

    [Fact]
    public void PreparedHandle_StartedAgainWhileRunning_DropsTheOldRoutine_AndResumesAfterTheOthersOnce()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Forever(string name) { while (true) { log.Add(name); yield return null; } }
        var handle = owner.PrepareSequence();
        owner.StartSequence(handle, Forever("old"));
        owner.StartSequence(Forever("other"));
        host.Step();
        log.Clear();

        // Started again in the same frame as stopped: its earlier place in the queue must not run it twice.
        owner.StartSequence(handle, Forever("new"));
        host.Step();
        // The first "new" is logged by the start itself. In the step "other" comes first, because
        // the restarted routine queues behind it, and "new" follows just once.
        Assert.Equal(new[] { "new", "other", "new" }, log);
        // The handle and the other sequence; the dropped routine is no longer counted.
        Assert.Equal(2, host.Engine.Sequences.RunningCount);

        owner.StopAllSequences();
        Assert.False(handle.IsRunning);
        host.Step();
        Assert.Equal(new[] { "new", "other", "new" }, log);
    }

    [Fact]
    public void PreparedHandle_OfAnotherComponent_OrOnAnInactiveOwner_RunsNothing()
    {
        var (host, owner) = Make();
        var other = new GameObject("other").AddComponent<Owner>();
        int steps = 0;
        IEnumerator Routine() { steps++; yield return null; }
        var handle = other.PrepareSequence();
        // A handle belongs to the component that prepared it, and another component may not start
        // it.
        Assert.Throws<InvalidOperationException>(() => owner.StartSequence(handle, Routine()));

        other.GameObject.SetActive(false);
        // On an inactive owner the start does not throw, but not even the part before the first
        // yield runs.
        other.StartSequence(handle, Routine());
        host.Step();
        Assert.Equal(0, steps);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// Values that might be yielded by mistake, such as a bare number of seconds, and must not pass
    /// for a one-frame wait.
    /// </summary>
    public static TheoryData<object> NotWaits => new() { 0.5f, "later", TimeSpan.FromSeconds(1), new object() };

    [Theory]
    [MemberData(nameof(NotWaits))]
    public void Yield_SomethingThatIsNotAWait_FailsLoudlyAndStops(object notAWait)
    {
        var (host, owner) = Make();
        bool resumed = false;
        IEnumerator Routine()
        {
            // This first wait moves the bad value into the next frame, so the error comes out of
            // host.Step and not out of StartSequence.
            yield return null;
            yield return notAWait;
            resumed = true;
        }
        var sequence = owner.StartSequence(Routine());

        var error = Assert.Throws<InvalidOperationException>(() => host.Step());
        // The message must name the owner's type and the type of the yielded value, so the faulty
        // routine can be found.
        Assert.Contains(nameof(Owner), error.Message);
        Assert.Contains(notAWait.GetType().Name, error.Message);
        Assert.False(sequence.IsRunning);
        // The failed sequence is gone: further steps neither throw again nor resume it.
        host.Step(3);
        Assert.False(resumed);
    }
}
