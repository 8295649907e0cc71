using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Harvest.Desktop;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Graphics;
using Harvest.Desktop.Play;
using Harvest.Platform.Hosting;
using Raylib_cs;

namespace Harvest.Bench.Render;

/// <summary>
/// Screenshots of the game's look in a real window: level 1 in play, a boss stage just after its barrel went off
/// (the harvester driven into it), and a box stage, each after the bot has played a while; and the field sliding
/// in after the bot has cleared a level.
/// Run: xvfb-run -a -s "-screen 0 1920x1920x24" dotnet run -c Release --project bench/Harvest.Bench -- shots DIR [WxH ...]
/// </summary>
public static class LookShots
{
    private const int BossLevel = 7;
    private const int BoxLevel = 3;

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: shots DIR [WxH ...]");
            return 2;
        }
        string dir = args[0];
        var sizes = args.Length > 1 ? args[1..] : ["540x960", "960x540", "1920x1080", "1080x1920"];
        if (sizes.Length > 1)
        {
            int status = 0;
            foreach (var size in sizes)
            {
                using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["shots", dir, size]) { UseShellExecute = false })!;
                child.WaitForExit();
                status |= child.ExitCode;
            }
            return status;
        }

        var parts = sizes[0].Split('x');
        int width = int.Parse(parts[0], CultureInfo.InvariantCulture), height = int.Parse(parts[1], CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(DesktopHost.WindowFlags);
        Raylib.InitWindow(width, height, "Harvest look");
        if (!Raylib.IsWindowReady()) return 2;
        Directory.CreateDirectory(dir);
        using (var renderer = new HostRenderer(_ => { }))
        {
            Shoot(renderer, 1, 240, null, Path.Combine(dir, $"level1-{sizes[0]}.png"));
            Shoot(renderer, BossLevel, 150, CrashIntoBarrel, Path.Combine(dir, $"boss-crash-{sizes[0]}.png"));
            Shoot(renderer, BoxLevel, 240, null, Path.Combine(dir, $"box-{sizes[0]}.png"));
            Shoot(renderer, BossLevel, 150, s => CrashIntoBarrel(s) + 150, Path.Combine(dir, $"boss-popup-{sizes[0]}.png"));
            Shoot(renderer, 1, 120, LeaveFewCrops, Path.Combine(dir, $"last-crops-{sizes[0]}.png"));
            foreach (var (level, seconds) in SlideShots)
            {
                Shoot(renderer, level, 0, null, Path.Combine(dir, $"slide-{level}-{seconds * 100:000}-{sizes[0]}.png"), IntoSlide(seconds));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Levels whose end the bot plays to, and how far into the following field slide (seconds) each shot is.</summary>
    private static readonly (int Level, float Seconds)[] SlideShots = [(1, 0.3f), (1, 0.6f), (1, 0.9f), (BossLevel - 1, 0.6f)];

    /// <summary>Plays until the given time after the field slide to the next level began (at most two minutes).</summary>
    private static Func<GameScene, int, bool> IntoSlide(float seconds)
    {
        int started = -1, wait = (int)MathF.Round(seconds * 60f);
        return (scene, frame) =>
        {
            if (frame >= 60 * 120) return true;
            if (started < 0 && scene.Game is { } game && !game.field.Ready() && frame > 60) started = frame;
            return started >= 0 && frame - started >= wait;
        };
    }

    /// <summary>Drives the harvester into the nearest barrel; returns the frames until just after its blast.</summary>
    private static int CrashIntoBarrel(GameScene scene)
    {
        var field = scene.Game!.field.current;
        if (field.Obstacles.Count == 0 || field.combine is null) return 0;
        var barrel = field.Obstacles[0];
        if (scene.Autopilot is { } bot) bot.Enabled = false;
        field.combine.Transform.Position = barrel.Transform.Position - new Vector3(0f, 0f, 2.2f);
        barrel.Collided(Vector3.UnitZ);
        return (int)((Harvest.Content.FieldTemplates.BlastTime + 0.3f) * 60f);
    }

    /// <summary>Cuts all but a few crops of the field, the far ones left; returns the frames to let the guide show.</summary>
    private static int LeaveFewCrops(GameScene scene)
    {
        var field = scene.Game!.field.current;
        if (scene.Autopilot is { } bot) bot.Enabled = false;
        var from = field.combine!.Transform.Position;
        foreach (var crop in field.crops.OrderBy(c => -Vector3.DistanceSquared(c.Transform.Position, from)).Skip(3).ToList()) crop.Collided(Vector3.UnitZ);
        return 90;
    }

    private static void Shoot(HostRenderer renderer, int level, int playFrames, Func<GameScene, int>? then, string path, Func<GameScene, int, bool>? until = null)
    {
        var options = new HostOptions { Autopilot = true, Mute = true, Level = level, DataDir = Directory.CreateTempSubdirectory("harvest-look").FullName };
        var scene = new GameScene();
        var engine = new Engine(options.Seed, scene.CreateStore(options));
        var view = new GameView();
        view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Ui.Screen.SetSize(view.Width, view.Height);
        scene.Build(engine, options);
        Action draw = () => renderer.DrawFrame(engine, view, runGui: true, screenshot: null);
        for (int i = 0; i < playFrames; i++) engine.Frame(1f / 60f, draw);
        int more = then?.Invoke(scene) ?? 0;
        for (int i = 0; i < more; i++) engine.Frame(1f / 60f, draw);
        // Played without drawing until the moment is near: the bot needs a minute or so to clear a level.
        Action skip = () => { };
        for (int i = 0; until is not null && !until(scene, i); i++) engine.Frame(1f / 60f, scene.Game is { } g && g.field.Ready() ? skip : draw);
        engine.Frame(1f / 60f, () => renderer.DrawFrame(engine, view, runGui: true, screenshot: path));
        Console.WriteLine($"{path}: level {level}, drawn at {renderer.Pipeline.SceneWidth}x{renderer.Pipeline.SceneHeight}, outline {(renderer.Pipeline.DrewOutline ? "on" : "off")}");
        scene.Dispose();
    }
}
