using System.Diagnostics;
using System.Globalization;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Hosting;

namespace Harvest.Bench.Native;

/// <summary>
/// The shipped native build as whole processes, side by side with the bare programs and the JIT build:
/// start-up headless (one frame) against the JIT build of the same game and an empty native program; the
/// 3-level bot run as game time over wall time, native and JIT; and, with a display, the window's first frame
/// (with a screenshot) against a bare native raylib window that draws one frame and saves it.
/// Needs `dotnet publish src/Harvest.Desktop` and `dotnet publish bench/Harvest.BareWindow` first.
/// Usage: dotnet run -c Release --project bench/Harvest.Bench -- native [runs]   (under xvfb-run -a for the window)
/// </summary>
public static class NativeBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 11;
        var root = RepositoryRoot();
        var native = Path.Combine(root, "artifacts", "harvest", "harvest");
        var bare = Path.Combine(root, "artifacts", "bare-window", "bare-window");
        var jit = Path.Combine(AppContext.BaseDirectory, "harvest.dll");
        foreach (var file in new[] { native, bare, jit })
        {
            if (File.Exists(file)) continue;
            Console.Error.WriteLine($"{file} is missing: run `dotnet publish src/Harvest.Desktop` and `dotnet publish bench/Harvest.BareWindow` first.");
            return 2;
        }
        // The JIT build reads the repository's content wherever it was built to; the native folder carries its own.
        content = Path.Combine(root, "content");
        var scratch = Directory.CreateTempSubdirectory("harvest-native-bench-").FullName;
        try
        {
            StartUp(runs, native, bare, jit, scratch);
            Autopilot(Math.Max(3, runs / 2), native, jit, scratch);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Window(runs, native, bare, scratch);
            else Console.WriteLine("window: no display (run under xvfb-run -a to measure the first frame)");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        return 0;
    }

    private static string content = "";

    private static void StartUp(int runs, string native, string bare, string jit, string scratch)
    {
        var times = Alternate(runs,
            () => Time(native, scratch, "--headless", "--frames", "1"),
            () => Time("dotnet", scratch, jit, "--headless", "--frames", "1"),
            () => Time(bare, scratch, "--empty"));
        Console.WriteLine("Start-up, --headless --frames 1 (median of " + runs + " processes)");
        Console.WriteLine(F("  ours, native          : {0,7:F1} ms", times[0]));
        Console.WriteLine(F("  ours, JIT build       : {0,7:F1} ms", times[1]));
        Console.WriteLine(F("  bare, empty native    : {0,7:F1} ms", times[2]));
        Console.WriteLine(F("  native / JIT          : {0,7:F2} (goal <= 0.25); native / empty native {1:F2}", times[0] / times[1], times[0] / times[2]));
    }

    private static void Autopilot(int runs, string native, string jit, string scratch)
    {
        double gameSeconds = CountFrames(3, 1) / 60.0;
        string[] Args() => ["--headless", "--autopilot", "--levels", "3", "--seed", "1", "--mute", "--data-dir", Directory.CreateTempSubdirectory("run-").FullName];
        var times = Alternate(runs,
            () => Time(native, scratch, Args()),
            () => Time("dotnet", scratch, [jit, .. Args()]));
        Console.WriteLine(F("Bot, 3 levels, seed 1: {0:F1} s of game (median of {1} processes)", gameSeconds, runs));
        Console.WriteLine(F("  ours, native          : {0,7:F1} ms, {1,5:F0} x real time (goal >= 400)", times[0], gameSeconds * 1000 / times[0]));
        Console.WriteLine(F("  ours, JIT build       : {0,7:F1} ms, {1,5:F0} x real time", times[1], gameSeconds * 1000 / times[1]));
    }

    private static void Window(int runs, string native, string bare, string scratch)
    {
        var times = Alternate(runs,
            () => Time(native, scratch, "--frames", "1", "--screenshot", Path.Combine(scratch, "ours.png"), "--mute", "--data-dir", Path.Combine(scratch, "window")),
            () => Time(bare, scratch, Path.Combine(scratch, "bare.png")));
        Console.WriteLine("Window, first frame saved as a PNG, 540x960 (median of " + runs + " processes)");
        Console.WriteLine(F("  ours, native          : {0,7:F1} ms", times[0]));
        Console.WriteLine(F("  bare raylib, native   : {0,7:F1} ms", times[1]));
        Console.WriteLine(F("  ratio ours / bare     : {0,7:F2} (goal <= 1.2)", times[0] / times[1]));
    }

    /// <summary>Frames the bot needs for <paramref name="levels"/> levels, counted in this process (runs repeat exactly).</summary>
    private static long CountFrames(int levels, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("harvest-native-count-").FullName;
        try
        {
            var options = new HostOptions { Headless = true, Autopilot = true, Levels = levels, Seed = seed, DataDir = dir, Mute = true };
            using var scene = new GameScene();
            var host = new HeadlessHost(options.Seed, 1f / 60f, scene.CreateStore(options));
            host.Engine.Audio.Muted = true;
            host.Engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
            scene.Build(host.Engine, options);
            host.Render = host.Engine.RunGui;
            long frames = 0;
            while (!scene.Finished && frames < (long)(levels * GameRunner.SecondsPerLevel * 60f))
            {
                host.Step();
                frames++;
            }
            return frames;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Runs the measurements in turn, round after round, so the machine's drifts hit all alike; medians in ms.
    private static double[] Alternate(int runs, params Func<double>[] measures)
    {
        var samples = measures.Select(_ => new List<double>()).ToArray();
        foreach (var measure in measures) measure(); // warm the file cache
        for (int r = 0; r < runs; r++)
            for (int i = 0; i < measures.Length; i++) samples[i].Add(measures[i]());
        return samples.Select(s => s.Order().ElementAt(s.Count / 2)).ToArray();
    }

    private static double Time(string file, string workingDirectory, params string[] args)
    {
        // A shared virtual display can vanish between a run's start and its window (other runs use Xvfb too): such a
        // run measured nothing and is run again.
        for (int attempt = 1; ; attempt++)
        {
            var info = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["HARVEST_CONTENT"] = content;
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            watch.Stop();
            if (process.ExitCode == 0) return watch.Elapsed.TotalMilliseconds;
            var said = output.Result + errors;
            if (attempt < 3 && said.Contains("Failed to open display", StringComparison.Ordinal)) continue;
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {process.ExitCode}: {said}");
        }
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Harvest.sln"))) return d.FullName;
        }
        return Directory.GetCurrentDirectory();
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
