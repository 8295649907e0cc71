using System.Diagnostics;

namespace Harvest.Platform.Physics;

/// <summary>
/// Where the physics steps' time went, summed over the steps taken while <see cref="Enabled"/>: the engine's own step
/// against our layer's work around it. For the benchmarks: the game does not pay for the timestamps.
/// </summary>
public sealed class PhysicsStepTimes
{
    /// <summary>Whether the steps are timed (off unless a benchmark asks).</summary>
    public bool Enabled { get; set; }

    /// <summary>Steps taken while timed.</summary>
    public long Steps { get; internal set; }

    /// <summary>
    /// Of <see cref="Sync"/>, the engine's own work when a body the game moved is put where its transform is (its
    /// bounds, its place in the engine's tree, its contacts).
    /// </summary>
    public TimeSpan EngineMoves => Stopwatch.GetElapsedTime(0, engineMoves);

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

    internal long sync, engine, writeBack, overlaps, delivery, engineMoves;

    /// <summary>Forgets the steps so far (a benchmark's warm-up).</summary>
    public void Reset()
    {
        Steps = 0;
        sync = engine = writeBack = overlaps = delivery = engineMoves = 0;
    }
}
