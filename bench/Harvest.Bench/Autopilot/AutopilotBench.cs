using System.Diagnostics;
using System.Globalization;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Bench.Autopilot;

/// <summary>
/// The bot plays the first levels headless, as fast as the machine allows. Prints the simulated game time, the
/// wall time and their ratio (goal: at least 200 × real time), the live scene objects once each level's
/// transition has settled (in all, and outside the field in play, which must stay at one baseline), and the peak
/// memory of the process (goal: under 200 MB).
/// Usage: dotnet run -c Release --project bench/Harvest.Bench -- autopilot [levels] [seed]
/// </summary>
public static class AutopilotBench
{
    private const int WarmUpFrames = 600;

    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var dir = Path.Combine(Path.GetTempPath(), "harvest-bench-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Headless = true, Autopilot = true, Levels = levels, Seed = seed, DataDir = dir, Mute = true };
        try
        {
            return Play(options, levels);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Play(HostOptions options, int levels)
    {
        using var scene = new GameScene();
        var host = new HeadlessHost(options.Seed, 1f / 60f, scene.CreateStore(options));
        var engine = host.Engine;
        engine.Audio.Muted = true;
        engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
        scene.Build(engine, options);
        host.Render = engine.RunGui;
        var game = scene.Game!;
        var goal = scene.Goal!;

        // The first frames pay for the JIT; they are part of the run, as they are for a player.
        var watch = Stopwatch.StartNew();
        int sampledStarts = 0;
        int settleFrames = -1;
        var outside = new List<int>();
        long maxFrames = (long)(levels * GameRunner.SecondsPerLevel * 60f);
        long frames = 0;
        double warmWall = 0, warmGame = 0;
        // Wall time per frame of each level, from its start to the next level's start.
        var levelCosts = new List<double>();
        int levelAt = goal.Started;
        long levelFrames = 0;
        var levelWatch = Stopwatch.StartNew();
        // Each physics step's engine time and our layer's time around it, from frames that took one step.
        var stepTimes = engine.Physics.StepTimes;
        stepTimes.Enabled = true;
        var engineSteps = new List<double>();
        var layerSteps = new List<double>();
        var moveSteps = new List<double>();
        var syncSteps = new List<double>();
        var writeBackSteps = new List<double>();
        var overlapSteps = new List<double>();
        var deliverySteps = new List<double>();
        var stepLevels = new List<int>();
        long playBytes = 0, playFrames = 0;
        while (!scene.Finished && frames < maxFrames)
        {
            long steps = stepTimes.Steps;
            var engineBefore = stepTimes.Engine;
            var layerBefore = stepTimes.Sync + stepTimes.WriteBack + stepTimes.Overlaps;
            var movesBefore = stepTimes.EngineMoves;
            var (syncBefore, writeBackBefore, overlapsBefore, deliveryBefore) = (stepTimes.Sync, stepTimes.WriteBack, stepTimes.Overlaps, stepTimes.Delivery);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // Play after the first level (every kind of moment seen once), the bot driving: no field being built.
            if (levelAt >= 2 && scene.Autopilot?.State == "driving" && game.field.Ready())
            {
                playBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                playFrames++;
            }
            if (stepTimes.Steps == steps + 1 && frames >= WarmUpFrames)
            {
                engineSteps.Add((stepTimes.Engine - engineBefore).TotalMicroseconds);
                layerSteps.Add((stepTimes.Sync + stepTimes.WriteBack + stepTimes.Overlaps - layerBefore).TotalMicroseconds);
                moveSteps.Add((stepTimes.EngineMoves - movesBefore).TotalMicroseconds);
                syncSteps.Add((stepTimes.Sync - syncBefore).TotalMicroseconds);
                writeBackSteps.Add((stepTimes.WriteBack - writeBackBefore).TotalMicroseconds);
                overlapSteps.Add((stepTimes.Overlaps - overlapsBefore).TotalMicroseconds);
                deliverySteps.Add((stepTimes.Delivery - deliveryBefore).TotalMicroseconds);
                stepLevels.Add(levelAt);
            }
            frames++;
            levelFrames++;
            if (goal.Started != levelAt)
            {
                // The frames before the first level's start are the scene's building, not play.
                if (levelAt > 0) levelCosts.Add(levelWatch.Elapsed.TotalMicroseconds / levelFrames);
                levelAt = goal.Started;
                levelFrames = 0;
                levelWatch.Restart();
            }
            if (frames == WarmUpFrames)
            {
                warmWall = watch.Elapsed.TotalSeconds;
                warmGame = engine.Clock.TimeAsDouble;
                stepTimes.Reset();
            }
            // A level counts as in play once its transition is over and the old field's objects are gone.
            if (goal.Started > sampledStarts && settleFrames < 0) settleFrames = 0;
            if (settleFrames >= 0 && game.field.Ready())
            {
                if (++settleFrames < 3) continue;
                settleFrames = -1;
                sampledStarts = goal.Started;
                int total = engine.CountObjects();
                int inField = Count(game.field.current.Transform);
                // "+1" texts and flying coins of the moment live only a fraction of a second.
                int widgets = Count(game.ui.uiRoot.Transform) - 1;
                outside.Add(total - inField - widgets);
                if (Environment.GetEnvironmentVariable("HARVEST_BENCH_DUMP") == "1") Dump(engine, game.field.current.Transform);
                Console.WriteLine($"level start {sampledStarts}: {total} live objects: {inField} in the field in play, {widgets} short-lived HUD widgets, {total - inField - widgets} others");
            }
        }
        watch.Stop();

        double simulated = engine.Clock.TimeAsDouble;
        double wall = watch.Elapsed.TotalSeconds;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"levels cleared: {goal.Cleared} of {levels} ({(scene.Finished ? "reached" : "NOT reached")})");
        Console.WriteLine($"frames: {frames}, simulated game time: {simulated:F1} s, wall time: {wall:F2} s, speed: {simulated / wall:F0} x real time (goal >= 200)");
        if (frames > WarmUpFrames)
        {
            double steady = (simulated - warmGame) / (wall - warmWall);
            Console.WriteLine($"after the first {WarmUpFrames} frames (JIT warm-up): {steady:F0} x real time");
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bytes allocated per frame in play after the first level (the bot driving and cutting): {0:F0} over {1} frames (goal 0)", playFrames == 0 ? 0 : playBytes / (double)playFrames, playFrames));
        Console.WriteLine($"wall time per frame, level by level (the first pays for the JIT): {string.Join(", ", levelCosts.Select(c => c.ToString("F1", CultureInfo.InvariantCulture) + " us"))}");
        if (stepTimes.Steps > 0)
        {
            double engineMedian = Median(engineSteps), layerMedian = Median(layerSteps);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "physics, median step after warm-up: engine {0:F1} us, our layer (sync, write-back, overlaps) {1:F1} us: {2:F2} of the engine's step (goal <= 0.5)",
                engineMedian, layerMedian, layerMedian / engineMedian));
            // The engine's own work of putting a body the game moved where its transform is, timed inside our sync.
            var ownLayer = layerSteps.Zip(moveSteps, (l, m) => l - m).ToList();
            var engineWithMoves = engineSteps.Zip(moveSteps, (e, m) => e + m).ToList();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "physics, median step, the engine's moves of bodies the game placed counted as the engine's: engine {0:F1} us, our layer {1:F1} us: {2:F2} (those moves, median {3:F1} us, mean {4:F1} us)",
                Median(engineWithMoves), Median(ownLayer), Median(ownLayer) / Median(engineWithMoves), Median(moveSteps), PerStep(stepTimes.EngineMoves)));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "physics, median of each part of our layer: sync {0:F1} us (the engine's moves of placed bodies in it {1:F1} us), write-back {2:F1} us, overlaps {3:F1} us",
                Median(syncSteps), Median(moveSteps), Median(writeBackSteps), Median(overlapSteps)));
            // Delivery runs the game's own hooks too (a crop cut, a bale landing): an upper bound of our part in it.
            var withDelivery = layerSteps.Zip(deliverySteps, (l, d) => l + d).ToList();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "physics, median step with hook delivery counted as ours (the game's hooks in it): our layer {0:F1} us: {1:F2} of the engine's step (delivery median {2:F1} us)",
                Median(withDelivery), Median(withDelivery) / engineMedian, Median(deliverySteps)));
            // Fields differ (a landscape under the field, forty bales lying about): each level's own median ratio.
            var byLevel = stepLevels.Select((level, i) => (level, i)).GroupBy(p => p.level)
                .Select(g => (level: g.Key, ratio: Median(g.Select(p => layerSteps[p.i]).ToList()) / Median(g.Select(p => engineSteps[p.i]).ToList())));
            Console.WriteLine("physics, our layer / the engine's step, median by level: " +
                string.Join(", ", byLevel.Select(l => string.Format(CultureInfo.InvariantCulture, "{0}: {1:F2}", l.level, l.ratio))));
            double PerStep(TimeSpan t) => t.TotalMicroseconds / stepTimes.Steps;
            double layer = PerStep(stepTimes.Sync) + PerStep(stepTimes.WriteBack) + PerStep(stepTimes.Overlaps);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "physics, mean step after warm-up ({0} steps, fields built in the step included): engine {1:F1} us; ours: sync {2:F1} us, write-back {3:F1} us, overlaps {4:F1} us ({5:F2} of the engine's step); hook delivery with the game's hooks {6:F1} us",
                stepTimes.Steps, PerStep(stepTimes.Engine), PerStep(stepTimes.Sync), PerStep(stepTimes.WriteBack), PerStep(stepTimes.Overlaps), layer / PerStep(stepTimes.Engine), PerStep(stepTimes.Delivery)));
        }
        Console.WriteLine($"objects outside the field in play and the HUD widgets, after each transition: {string.Join(", ", outside)} ({(outside.Distinct().Count() <= 1 ? "steady" : "CHANGING")})");
        Console.WriteLine($"peak working set: {peak / (1024.0 * 1024.0):F1} MB (goal < 200), managed heap now: {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB");
        return scene.Finished ? 0 : 1;
    }

    private static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private static void Dump(Engine engine, Transform skip)
    {
        var names = new Dictionary<string, int>();
        foreach (var root in engine.Roots) Walk(root.Transform, "");
        foreach (var (k, v) in names.OrderBy(p => p.Key)) Console.WriteLine($"   {v} x {k}");

        void Walk(Transform t, string path)
        {
            if (t == skip) return;
            var p = path + "/" + t.GameObject.Name;
            names[p] = names.GetValueOrDefault(p) + 1;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), p);
        }
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
