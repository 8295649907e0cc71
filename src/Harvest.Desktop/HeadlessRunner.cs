using Harvest.Desktop.Cli;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;

namespace Harvest.Desktop;

/// <summary>The game with no window: exact 1/60 s frames, no GPU, no audio device.</summary>
public static class HeadlessRunner
{
    /// <summary>Frames a headless run takes when no count is given (ten seconds of game).</summary>
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options, IGameScene scene)
    {
        var host = new HeadlessHost(options.Seed);
        host.Engine.Log.AddSink(new ConsoleLogSink());
        host.Engine.Audio.Muted = options.Mute;
        host.Engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
        scene.Build(host.Engine, options);
        // The GUI pass runs as it would under a window, so immediate-mode code is exercised too.
        host.Render = host.Engine.RunGui;
        host.Step(options.Frames ?? DefaultFrames);
        return 0;
    }
}
