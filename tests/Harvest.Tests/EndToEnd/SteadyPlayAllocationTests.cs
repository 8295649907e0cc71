using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Harvester;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Tests.Platform;

namespace Harvest.Tests.EndToEnd;

/// <summary>
/// Runs alone: beside other tests' physics worlds stepping at the same time, a bale's first contact now and then
/// allocated a little (about 160 B, in the physics engine's step), which it never does when the game runs by itself.
/// The engine's pools are shared by the whole process, so what its own step allocates is counted apart: the game's
/// code must allocate nothing, the engine at most a few one-off bytes.
/// </summary>
[CollectionDefinition(nameof(SteadyPlayAllocationTests), DisableParallelization = true)]
public sealed class AloneCollection { }

[Collection(nameof(SteadyPlayAllocationTests))]
public class SteadyPlayAllocationTests
{
    /// <summary>Frames counted in the middle of a level: long enough for a few bales and many "+1"s.</summary>
    private const int PlayFrames = 420;

    /// <summary>Frames counted with the level's claim popup open.</summary>
    private const int PopupFrames = 180;

    /// <summary>Most the physics engine's own steps may allocate over a counted stretch: a pool grown once, not garbage per frame.</summary>
    private const long MostEngineBytes = 1024;

    private sealed class Run : IDisposable
    {
        private readonly TempDirectory dir = new();
        public readonly GameScene Scene = new();
        public readonly HeadlessHost Host;

        public Run()
        {
            var options = new HostOptions { Headless = true, Autopilot = true, Levels = 20, Seed = 1, DataDir = dir.Path, Mute = true };
            Host = new HeadlessHost(options.Seed, 1f / 60f, Scene.CreateStore(options));
            var engine = Host.Engine;
            engine.Audio.Muted = true;
            // The records of sounds and pulses are kept for tests and grow until they reach their limits: here they
            // reach them while warming up, so what is counted is play itself.
            engine.Audio.StartedLimit = 64;
            PlatformServices.Of(engine).Haptics.PulseLimit = 16;
            engine.Physics.CountEngineStepBytes = true;
            engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
            Scene.Build(engine, options);
            Host.Render = engine.RunGui;
        }

        public Harvest.Flow.Game Game => Scene.Game!;

        public bool Driving => Scene.Autopilot!.State == "driving" && Game.field.Ready();

        public void Dispose()
        {
            Scene.Dispose();
            dir.Dispose();
        }
    }

    private sealed class Tally
    {
        public long Bytes, EngineBytes;
        public int Drops, Landings;
        public readonly List<string> Where = new();
    }

    // Counts each frame's bytes, and the bales that dropped and first touched the ground meanwhile.
    private static void Measure(Run run, int frames, Tally tally)
    {
        var field = run.Game.field.current;
        var detached = field.combine!.rollDetachRoot;
        int dropped = detached.ChildCount;
        int landed = Landed(field);
        for (int i = 0; i < frames; i++)
        {
            long engineStart = run.Host.Engine.Physics.EngineStepBytes;
            long start = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long engineBytes = run.Host.Engine.Physics.EngineStepBytes - engineStart;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start - engineBytes;
            tally.EngineBytes += engineBytes;
            int nowDropped = detached.ChildCount, nowLanded = Landed(field);
            string what = nowDropped != dropped ? " (a bale dropped)" : nowLanded != landed ? " (a bale landed)" : "";
            tally.Drops += nowDropped - dropped;
            tally.Landings += nowLanded - landed;
            (dropped, landed) = (nowDropped, nowLanded);
            tally.Bytes += bytes;
            if (bytes != 0 && tally.Where.Count < 10) tally.Where.Add($"frame {run.Host.Engine.Clock.FrameCount}: {bytes} B{what}");
        }
    }

    private static int Landed(Harvest.Fields.Field field)
    {
        int n = 0;
        foreach (var bale in field.GetComponentsInChildren<HayRoll>()) if (bale.Landed) n++;
        return n;
    }

    [Fact]
    public void ShippedGame_PlayedByTheBot_AllocatesNothingPerFrame_CuttingDroppingBalesAndWithAPopupOpen()
    {
        using var run = new Run();
        var game = run.Game;
        var goal = run.Scene.Goal!;
        // Warm-up: three levels (a box level among them) and the start of the fourth, every kind of moment seen.
        Assert.True(run.Host.RunUntil(() => goal.Started >= 4 && run.Driving, 60 * 200), "the fourth level never started");
        for (int i = 0; i < 300; i++) run.Host.Step();
        Assert.True(run.Driving, $"the bot is {run.Scene.Autopilot!.State}");

        var field = game.field.current;
        var combine = field.combine!;
        int score = Harvest.Flow.SaveState.Instance.score;
        var play = new Tally();
        Measure(run, PlayFrames, play);
        int cut = Harvest.Flow.SaveState.Instance.score - score;
        Assert.True(run.Driving, $"the bot is {run.Scene.Autopilot!.State}");
        Assert.Same(combine, field.combine);
        Assert.True(cut >= 100, $"only {cut} crops cut");
        Assert.True(play.Drops >= 3 && play.Landings >= 3, $"only {play.Drops} bales dropped and {play.Landings} landed");
        Assert.True(play.Bytes == 0, $"{play.Bytes} bytes in {PlayFrames} frames of play, cutting {cut} crops and dropping {play.Drops} bales: {string.Join(", ", play.Where)}");
        Assert.True(play.EngineBytes <= MostEngineBytes, $"the physics engine's steps allocated {play.EngineBytes} bytes in {PlayFrames} frames of play");

        // The field is cleared; the claim popup opens and stays open while the bot looks away.
        Assert.True(run.Host.RunUntil(() => game.ui.claim.GameObject.ActiveInHierarchy, 60 * 90), "no claim popup");
        run.Scene.Autopilot!.Enabled = false;
        for (int i = 0; i < 60; i++) run.Host.Step();
        var popup = new Tally();
        Measure(run, PopupFrames, popup);
        Assert.True(game.ui.claim.GameObject.ActiveInHierarchy);
        Assert.True(popup.Bytes == 0, $"{popup.Bytes} bytes in {PopupFrames} frames with the claim popup open: {string.Join(", ", popup.Where)}");
        Assert.True(popup.EngineBytes <= MostEngineBytes, $"the physics engine's steps allocated {popup.EngineBytes} bytes with the claim popup open");
    }
}
