using System.Diagnostics;
using System.Numerics;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Ui;

namespace Harvest.Reliability;

/// <summary>
/// Plays the real game headless with nobody at the controls but a random source: presses, drags and releases of
/// three pointers (the mouse and two fingers) anywhere, on the buttons, and at hostile positions (NaN, infinities,
/// far off screen); releases of pointers never pressed; arrow-key and gamepad stick values, some of them NaN; pause
/// and mute toggles; window resizes; and long and zero-length frames as a busy machine gives them. Counts every
/// exception, thrown out of a frame or logged by the event system, and every frame after which the harvester stands
/// at a position that is not a finite number. On even seeds the bot plays under the random input.
/// </summary>
public static class RandomInputRun
{
    private const float FrameTime = 1f / 60f;
    private const int Pointers = 3;

    private sealed class Tally
    {
        public long Frames, Events, Hostile, Presses, ButtonPresses, Thrown, Logged, NonFinite;
        public int StartLevel, Level;
        public bool WithBot;
        public double Driven;
        public readonly Dictionary<string, int> Kinds = new();
    }

    /// <summary>Counts the error lines that carry an exception, and keeps nothing else.</summary>
    private sealed class ExceptionSink(Tally tally) : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (level != LogLevel.Error || !text.Contains("Exception", StringComparison.Ordinal)) return;
            tally.Logged++;
            Note(tally, "logged: " + text.Split('\n')[0]);
        }
    }

    public static bool Run(int seeds, double minutes, double timeLimit)
    {
        Console.WriteLine($"random input: {seeds} seeds x {minutes:0.#} simulated minutes");
        var watch = Stopwatch.StartNew();
        var total = new Tally();
        int done = 0;
        for (int seed = 1; seed <= seeds && watch.Elapsed.TotalSeconds < timeLimit; seed++)
        {
            var t = RunSeed(seed, minutes, deadline: timeLimit - watch.Elapsed.TotalSeconds);
            done++;
            Console.WriteLine($"  seed {seed}: {t.Frames} frames, {t.Events} events ({t.Hostile} hostile, {t.Presses} presses, {t.ButtonPresses} on buttons), " +
                              $"drove {t.Driven:0} m, exceptions thrown {t.Thrown}, logged {t.Logged}, non-finite harvester {t.NonFinite}, started at level {t.StartLevel}, reached {t.Level}{(t.WithBot ? " (with the bot)" : "")}");
            total.Frames += t.Frames; total.Events += t.Events; total.Hostile += t.Hostile; total.Presses += t.Presses;
            total.ButtonPresses += t.ButtonPresses; total.Thrown += t.Thrown; total.Logged += t.Logged; total.NonFinite += t.NonFinite;
            foreach (var (k, n) in t.Kinds) total.Kinds[k] = total.Kinds.GetValueOrDefault(k) + n;
        }
        Console.WriteLine($"random input: {done} seeds, {total.Frames} frames ({total.Frames * FrameTime / 60:0.#} simulated minutes at 1/60 s) in {watch.Elapsed.TotalSeconds:0} s; " +
                          $"{total.Events} events, {total.Hostile} hostile, {total.ButtonPresses} button presses");
        Console.WriteLine($"random input: exceptions thrown {total.Thrown}, exceptions logged {total.Logged}, frames with a non-finite harvester {total.NonFinite}");
        if (done < seeds) Console.WriteLine($"random input: stopped after {done} of {seeds} seeds at the time limit of {timeLimit:0} s");
        foreach (var (k, n) in total.Kinds.OrderByDescending(p => p.Value).Take(10)) Console.WriteLine($"  {n} x {k}");
        return total.Thrown + total.Logged + total.NonFinite == 0;
    }

    private static void Note(Tally tally, string kind)
    {
        if (kind.Length > 300) kind = kind[..300];
        tally.Kinds[kind] = tally.Kinds.GetValueOrDefault(kind) + 1;
    }

    private static Tally RunSeed(int seed, double minutes, double deadline)
    {
        var tally = new Tally();
        var dir = Path.Combine(Path.GetTempPath(), "harvest-input-" + Guid.NewGuid().ToString("N"));
        // Seeds start at different levels (1, 4, 7, ...), so boss fields with barrels, box fields with chests, the
        // die popup and its advertisement get their share of presses too.
        // Even seeds let the bot play as well, under the random presses: it clears levels, so the claim popup, the
        // next field's slide and the advertisement card meet random input too.
        var options = new HostOptions { Seed = seed, DataDir = dir, Mute = true, Level = 1 + (seed - 1) * 3 % 30, Autopilot = seed % 2 == 0 };
        var random = new Random(seed);
        tally.StartLevel = options.Level.Value;
        tally.WithBot = options.Autopilot;
        var watch = Stopwatch.StartNew();
        try
        {
            using var scene = new GameScene();
            var host = new HeadlessHost(seed, FrameTime, scene.CreateStore(options));
            var engine = host.Engine;
            engine.Log.AddSink(new ExceptionSink(tally));
            engine.Audio.Muted = true;
            engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
            scene.Build(engine, options);
            // The window lets the player close the advertisement card; a random player may or may not.
            var held = new bool[Pointers];
            var at = new Vector2[Pointers];
            bool paused = false;
            object? lastCombine = null;
            var lastPosition = Vector3.Zero;
            long frames = (long)Math.Round(minutes * 60 / FrameTime);
            // A press that arrives with the very first frame, before anything has been laid out.
            engine.Ui.PointerDown(0, new Vector2(options.WindowWidth * 0.5f, options.WindowHeight * 0.2f));
            held[0] = true;
            at[0] = new Vector2(options.WindowWidth * 0.5f, options.WindowHeight * 0.2f);
            tally.Presses++;
            tally.Events++;
            for (long f = 0; f < frames; f++)
            {
                if ((f & 1023) == 0)
                {
                    host.LogCapture.Clear();
                    if (watch.Elapsed.TotalSeconds > deadline) break;
                }
                Inject(engine, random, held, at, ref paused, tally);
                float dt = random.NextDouble() switch
                {
                    < 0.005 => 0f,
                    < 0.015 => (float)(0.1 + random.NextDouble() * 0.9), // a hitch: the window's clock jumps
                    _ => FrameTime,
                };
                try
                {
                    // As the window does: a paused game is drawn but not stepped.
                    if (!paused) engine.Frame(dt, engine.RunGui);
                }
                catch (Exception e)
                {
                    tally.Thrown++;
                    Note(tally, $"thrown: {e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                }
                tally.Frames++;
                var combine = scene.Game?.field?.current?.combine;
                if (combine is not null && !combine.IsDestroyed)
                {
                    var p = combine.Transform.Position;
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) tally.NonFinite++;
                    else if (combine == lastCombine) tally.Driven += Vector3.Distance(p, lastPosition);
                    lastCombine = combine;
                    lastPosition = p;
                }
            }
            using (engine.Enter()) tally.Level = Harvest.Flow.SaveState.Instance.currentLevel;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        return tally;
    }

    private static void Inject(Engine engine, Random random, bool[] held, Vector2[] at, ref bool paused, Tally tally)
    {
        var ui = engine.Ui;
        // About one pointer event every four frames, and a held pointer drags most frames.
        for (int id = 0; id < Pointers; id++)
        {
            if (held[id] && random.NextDouble() < 0.6)
            {
                at[id] += new Vector2((float)(random.NextDouble() - 0.5) * 60f, (float)(random.NextDouble() - 0.5) * 60f);
                ui.PointerMove(id, Hostile(random, tally) ?? at[id]);
                tally.Events++;
            }
        }
        if (random.NextDouble() < 0.25)
        {
            int id = random.Next(Pointers);
            double roll = random.NextDouble();
            if (roll < 0.45)
            {
                var p = Hostile(random, tally) ?? Target(engine, random, tally);
                ui.PointerDown(id, p); // a second press of a held pointer too: hosts can get one
                held[id] = true;
                at[id] = float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : Vector2.Zero;
                tally.Presses++;
            }
            else if (roll < 0.9)
            {
                ui.PointerUp(id, Hostile(random, tally) ?? at[id]); // a release of a pointer never pressed too
                held[id] = false;
            }
            else
            {
                ui.PointerMove(id, Hostile(random, tally) ?? Target(engine, random, tally));
            }
            tally.Events++;
        }
        if (random.NextDouble() < 0.03)
        {
            // Arrow keys, WASD or the pad: any vector, now and then a broken one.
            var stick = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (random.NextDouble() < 0.1) stick = new Vector2(float.NaN, random.NextDouble() < 0.5 ? float.NaN : 1f);
            else if (random.NextDouble() < 0.3) stick = Vector2.Zero;
            StickInput.Of(engine).Value = stick;
            tally.Events++;
        }
        if (random.NextDouble() < 0.002)
        {
            paused = !paused; // Esc
            engine.SetPaused(paused);
            tally.Events++;
        }
        else if (paused && random.NextDouble() < 0.05)
        {
            paused = false;
            engine.SetPaused(false);
            tally.Events++;
        }
        if (random.NextDouble() < 0.002)
        {
            engine.Audio.Muted = !engine.Audio.Muted; // M
            tally.Events++;
        }
        if (random.NextDouble() < 0.0005)
        {
            // F11 or a resize: any window the host allows (its smallest is 180 x 320).
            ui.Screen.SetSize(random.Next(180, 2561), random.Next(320, 2561));
            tally.Events++;
        }
    }

    /// <summary>One time in twenty a position no real pointer gives; otherwise null.</summary>
    private static Vector2? Hostile(Random random, Tally tally)
    {
        if (random.NextDouble() >= 0.05) return null;
        tally.Hostile++;
        return random.Next(8) switch
        {
            0 => new Vector2(float.NaN, float.NaN),
            1 => new Vector2(float.NaN, 100f),
            2 => new Vector2(float.PositiveInfinity, float.NegativeInfinity),
            3 => new Vector2(1e30f, -1e30f),
            4 => new Vector2(-5000f, -5000f),
            5 => new Vector2(100000f, 300f),
            6 => new Vector2(float.MaxValue, float.MinValue),
            _ => new Vector2(float.Epsilon, -0f),
        };
    }

    /// <summary>A place a player would press: a visible button half the time, the lower screen (the joystick) or anywhere.</summary>
    private static Vector2 Target(Engine engine, Random random, Tally tally)
    {
        var screen = engine.Ui.Screen;
        if (random.NextDouble() < 0.5)
        {
            var buttons = engine.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && b.TargetGraphic is not null).ToList();
            if (buttons.Count > 0)
            {
                var graphic = buttons[random.Next(buttons.Count)].TargetGraphic!;
                Span<Vector3> corners = stackalloc Vector3[4];
                graphic.RectTransform.GetWorldCorners(corners);
                tally.ButtonPresses++;
                return new Vector2(
                    corners[0].X + (corners[2].X - corners[0].X) * (float)random.NextDouble(),
                    corners[0].Y + (corners[2].Y - corners[0].Y) * (float)random.NextDouble());
            }
        }
        float y = random.NextDouble() < 0.6 ? (float)(random.NextDouble() * screen.Height * 0.5) : (float)(random.NextDouble() * screen.Height);
        return new Vector2((float)(random.NextDouble() * screen.Width), y);
    }
}
