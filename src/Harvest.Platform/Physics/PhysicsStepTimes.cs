using System.Diagnostics;

namespace Harvest.Platform.Physics;

/// <summary>
/// Where the physics steps' time went, summed over every step so far: the engine's own step against our layer's
/// work around it. Read by the benchmarks; a timestamp per phase costs nanoseconds.
/// </summary>
public sealed class PhysicsStepTimes
{
    /// <summary>Steps taken.</summary>
    public long Steps { get; internal set; }

    /// <summary>Building pending colliders and moving transforms into the engine.</summary>
    public TimeSpan Sync => Stopwatch.GetElapsedTime(0, sync);

    /// <summary>The engine's own step.</summary>
    public TimeSpan Engine => Stopwatch.GetElapsedTime(0, engine);

    /// <summary>Moving the engine's bodies back into the transforms.</summary>
    public TimeSpan WriteBack => Stopwatch.GetElapsedTime(0, writeBack);

    /// <summary>Finding what the triggers overlap, against the step before.</summary>
    public TimeSpan Overlaps => Stopwatch.GetElapsedTime(0, overlaps);

    /// <summary>Delivering trigger and collision hooks, the game's own hook code included.</summary>
    public TimeSpan Delivery => Stopwatch.GetElapsedTime(0, delivery);

    internal long sync, engine, writeBack, overlaps, delivery;

    /// <summary>Forgets the steps so far (a benchmark's warm-up).</summary>
    public void Reset()
    {
        Steps = 0;
        sync = engine = writeBack = overlaps = delivery = 0;
    }
}
