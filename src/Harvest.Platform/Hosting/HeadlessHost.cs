using Harvest.Platform.Diagnostics;
using Harvest.Platform.Storage;

namespace Harvest.Platform.Hosting;

/// <summary>
/// Runs the engine with no window: every frame is exactly <see cref="FrameTime"/> long and the random source is seeded,
/// so a run repeats exactly. Tests, the autopilot and the benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, IKeyValueStore? store = null)
    {
        FrameTime = frameTime;
        Engine = new Engine(seed, store);
        LogCapture = new MemoryLogSink();
        Engine.Log.AddSink(LogCapture);
        // The host owns its thread's engine from the start, so a scene can be built before the first frame.
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; }

    /// <summary>Every debug-log line written so far.</summary>
    public MemoryLogSink LogCapture { get; }

    /// <summary>Called in the rendering phase of every frame (for example to read what would be drawn).</summary>
    public Action? Render { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(FrameTime, Render);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(frames);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
