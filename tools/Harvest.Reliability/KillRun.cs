using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Harvest.Platform.Storage;

namespace Harvest.Reliability;

/// <summary>
/// Starts the game headless with the bot playing, kills it (SIGKILL, no chance to clean up) after a random wait,
/// and reads the save it left; the next run goes on from that save. After every kill the store must parse, the
/// level and the coins must be no lower than after the kill before, and nothing may have been set aside as damaged
/// or reported as a crash. Every other kill is aimed at the moment a save is being written.
/// </summary>
public static class KillRun
{
    private readonly record struct Save(int Level, int Score, int Coins);

    public static bool Run(int count, int seed, double maxDelay, double timeLimit)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "harvest.dll");
        var dir = Path.Combine(Path.GetTempPath(), "harvest-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"kills: {count} kills of a headless bot run, waits up to {maxDelay:0.0} s, data in {dir}");

        var tempPath = Path.Combine(dir, FileKeyValueStore.FileName + FileKeyValueStore.TempSuffix);
        Save? last = null;
        int made = 0, afterFirstSave = 0, unreadable = 0, lost = 0, lower = 0, setAside = 0, crashes = 0, leftoverTemp = 0, exitedEarly = 0;
        var problems = new List<string>();
        for (int i = 0; i < count && watch.Elapsed.TotalSeconds < timeLimit; i++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { game, "--headless", "--autopilot", "--mute", "--frames", "2000000000",
                         "--seed", (seed + i).ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--log-file", Path.Combine(dir, "log.txt") })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) lock (problems) problems.Add($"kill {i + 1}: stderr: {line}"); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var delay = TimeSpan.FromSeconds(0.05 + random.NextDouble() * (maxDelay - 0.05));
            // Every other kill aims at a save: it comes the moment the store's temporary file appears (or at the
            // random instant if no save begins before it), so the atomic write itself is cut short.
            bool aimed = i % 2 == 1;
            // "dotnet harvest.dll" is the game itself, with no child processes: a plain kill is the fastest.
            if (aimed ? WaitForWrite(process, tempPath, delay) : !process.WaitForExit(delay)) process.Kill();
            else exitedEarly++;
            process.WaitForExit();
            made++;

            if (File.Exists(tempPath)) leftoverTemp++;
            var damaged = Directory.GetFiles(dir, "*" + FileKeyValueStore.DamagedInfix + "*");
            if (damaged.Length > 0)
            {
                setAside += damaged.Length;
                problems.Add($"kill {made}: set aside {string.Join(", ", damaged.Select(Path.GetFileName))}");
                foreach (var f in damaged) File.Delete(f);
            }
            var crashFiles = Directory.GetFiles(dir, Desktop.Diagnostics.CrashReport.FilePrefix + "*");
            if (crashFiles.Length > 0)
            {
                crashes += crashFiles.Length;
                problems.Add($"kill {made}: crash file {File.ReadLines(crashFiles[0]).Skip(5).FirstOrDefault()}");
                foreach (var f in crashFiles) File.Delete(f);
            }

            var (save, problem) = ReadSave(dir);
            if (problem is not null)
            {
                unreadable++;
                problems.Add($"kill {made}: {problem}");
                continue;
            }
            if (save is null)
            {
                if (last is not null)
                {
                    lost++;
                    problems.Add($"kill {made}: the save is gone (it was level {last.Value.Level})");
                }
                continue;
            }
            afterFirstSave++;
            if (last is { } before && (save.Value.Level < before.Level || save.Value.Coins < before.Coins))
            {
                lower++;
                problems.Add($"kill {made}: level {before.Level} -> {save.Value.Level}, coins {before.Coins} -> {save.Value.Coins}");
            }
            last = save;
        }

        Console.WriteLine($"kills: {made} made in {watch.Elapsed.TotalSeconds:0} s ({exitedEarly} runs had ended by themselves first); {afterFirstSave} found a save");
        Console.WriteLine($"kills: reached level {last?.Level ?? 1}, {last?.Coins ?? 0} coins, score {last?.Score ?? 0}");
        Console.WriteLine($"kills: unreadable saves {unreadable}, saves gone {lost}, level or coins lower {lower}, set aside {setAside}, crash files {crashes}; {leftoverTemp} kills landed inside a save's write (its temporary file was left; the next start removes it)");
        if (made < count) Console.WriteLine($"kills: stopped after {made} of {count} kills at the time limit of {timeLimit:0} s");
        foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
        bool clean = unreadable + lost + lower + setAside + crashes == 0 && problems.Count == 0;
        if (clean) Directory.Delete(dir, recursive: true);
        return clean;
    }

    /// <summary>Waits until the temporary file of a store write exists or the time is up; false if the game ended first.</summary>
    private static bool WaitForWrite(Process process, string tempPath, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        // Polled as fast as the file system answers: a write lasts about a millisecond.
        while (watch.Elapsed < limit)
        {
            if (File.Exists(tempPath)) return true;
            if (process.HasExited) return false;
            Thread.SpinWait(200);
        }
        return !process.HasExited;
    }

    /// <summary>The saved record, null when nothing has been saved yet; or what is wrong with the store.</summary>
    private static (Save? save, string? problem) ReadSave(string dir)
    {
        var path = Path.Combine(dir, FileKeyValueStore.FileName);
        if (!File.Exists(path)) return (null, null);
        try
        {
            using var store = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!store.RootElement.TryGetProperty("Save", out var text)) return (null, null);
            using var record = JsonDocument.Parse(text.GetString()!);
            var r = record.RootElement;
            return (new Save(r.GetProperty("currentLevel").GetInt32(), r.GetProperty("score").GetInt32(), r.GetProperty("coins").GetInt32()), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return (null, $"the store does not read: {e.Message}");
        }
    }
}
