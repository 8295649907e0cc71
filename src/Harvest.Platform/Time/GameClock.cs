namespace Harvest.Platform.Time;

/// <summary>
/// The game clock. It only moves when the host advances it with an explicit frame time, so runs repeat exactly.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the clock accepts; a stall beyond it is treated as this long so physics cannot spiral.</summary>
    public const float MaximumFrameTime = 1f / 3f;

    private double time;
    private double unscaledTime;

    /// <summary>Seconds of scaled game time since start.</summary>
    public float Time => (float)time;

    /// <summary>The same clock in double precision, for comparisons that must not drift.</summary>
    public double TimeAsDouble => time;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Scaled length of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in seconds (scaled time).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplies the real frame time into game time; 0 stops the game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame rate the game asks of its host; hosts without a display ignore it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Number of frames begun since start.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while the physics steps of a frame run, so callers can tell step time from frame time.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        // A NaN frame time (a broken timer) would poison every clock reading after it: treat it like a negative one.
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumFrameTime) unscaledDelta = MaximumFrameTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        unscaledTime += unscaledDelta;
        time += DeltaTime;
        FrameCount++;
    }
}
