using Harvest.Desktop.Cli;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;

namespace Harvest.Desktop.Play;

/// <summary>The game with no window: exact 1/60 s frames from the seed, no GPU, no audio device.</summary>
public static class GameRunner
{
    /// <summary>Frames a headless run takes when nothing else bounds it (ten seconds of game).</summary>
    public const int DefaultFrames = 600;

    /// <summary>Game time an autopilot run may take per asked level before it is given up as stuck.</summary>
    public const float SecondsPerLevel = 600f;

    /// <summary>Runs the game headless; 0 on success, 1 when --levels was not reached within its frames.</summary>
    public static int Run(HostOptions options, TextWriter? console = null)
    {
        using var scene = new GameScene();
        return Run(options, scene, console);
    }

    public static int Run(HostOptions options, GameScene scene, TextWriter? console = null)
    {
        var host = new HeadlessHost(options.Seed, 1f / 60f, scene.CreateStore(options));
        var engine = host.Engine;
        // With a log file the lines go there; the terminal would only slow a long run down.
        if (options.LogFile is null && console is not null) engine.Log.AddSink(new WriterLogSink(console));
        engine.Audio.Muted = options.Mute;
        engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
        if (!options.SafeArea.IsEmpty) engine.Ui.Screen.SafeArea = options.SafeArea.Apply(options.WindowWidth, options.WindowHeight);
        scene.Build(engine, options);
        host.Render = engine.RunGui;

        int limit = options.Frames
            ?? (options.Levels is int levels ? (int)(levels * SecondsPerLevel * 60f) : DefaultFrames);
        for (int i = 0; i < limit; i++)
        {
            host.Step();
            if (scene.Finished) return 0;
        }
        if (options.Levels is int asked)
        {
            (console ?? Console.Error).WriteLine(
                $"The autopilot cleared {scene.Goal?.Cleared ?? 0} of {asked} levels in {limit} frames.");
            return 1;
        }
        return 0;
    }

    private sealed class WriterLogSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string text) => writer.WriteLine(text);
    }
}
