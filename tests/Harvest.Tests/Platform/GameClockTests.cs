using Harvest.Platform.Hosting;
using Harvest.Platform.Time;

namespace Harvest.Tests.Platform;

public class GameClockTests
{
    // A stalled frame (a window drag, a breakpoint) is cut to the longest frame the clock accepts, and a frame time
    // that cannot be right (negative, NaN) moves nothing, so physics neither spirals nor turns to NaN.
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(GameClock.MaximumFrameTime, GameClock.MaximumFrameTime)]
    [InlineData(10f, GameClock.MaximumFrameTime)]
    [InlineData(float.PositiveInfinity, GameClock.MaximumFrameTime)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Frame_LongOrBrokenFrameTime_IsClamped(float frameTime, float expected)
    {
        var engine = new Engine();
        engine.Clock.TimeScale = 2f;

        engine.Frame(frameTime);

        Assert.Equal(expected, engine.Clock.UnscaledDeltaTime);
        Assert.Equal(expected * 2f, engine.Clock.DeltaTime);
        Assert.Equal(expected * 2f, engine.Clock.Time, 6);
        Assert.Equal(1, engine.Clock.FrameCount);
    }

    [Fact]
    public void Frame_ClampedStall_RunsAtMostTheStepsOfTheLongestFrame()
    {
        var engine = new Engine();
        using var scope = engine.Enter();
        int steps = 0;
        var probe = new Harvest.Platform.Scene.GameObject("probe").AddComponent<StepCounter>();
        probe.OnStep = () => steps++;

        engine.Frame(5f);

        int most = (int)Math.Ceiling(GameClock.MaximumFrameTime / engine.Clock.FixedDeltaTime);
        Assert.InRange(steps, 1, most);
    }

    private sealed class StepCounter : Harvest.Platform.Scene.Component
    {
        public Action? OnStep;
        protected override void FixedUpdate() => OnStep?.Invoke();
    }
}
