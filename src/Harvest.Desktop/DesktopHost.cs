using Harvest.Desktop.Cli;
using Harvest.Desktop.Input;
using Harvest.Desktop.Render;
using Harvest.Desktop.Sound;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Raylib_cs;

namespace Harvest.Desktop;

/// <summary>
/// The windowed game: a resizable portrait window letterboxed to 9:16, the engine stepped once per drawn frame,
/// the world drawn through the main camera with the UI on top, input turned into pointer and stick events, and
/// the mixer streamed to the audio device.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Width over height of the game's screen; wider or taller windows get bars.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>
    /// The window the game ships with. No multisampling: on software GL it cost 1.6-1.8x a frame, and the
    /// anti-aliasing pass smooths the edges for a fraction of that.
    /// </summary>
    internal const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow;

    private readonly HostOptions options;
    private readonly IGameScene scene;

    public DesktopHost(HostOptions options, IGameScene scene)
    {
        this.options = options;
        this.scene = scene;
    }

    public int Run()
    {
        var engine = new Engine(options.Seed, scene.CreateStore(options));
        engine.Log.AddSink(new ConsoleLogSink());

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Harvest");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Harvest could not open a window (is a display available? try --headless).");
            return 2;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);

        int status = 0;
        using (var audio = new AudioOutput(engine, options.Mute))
        using (var renderer = new HostRenderer(engine.Log.Info))
        {
            var input = new InputReader();
            var view = new GameView();
            view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Ui.Screen.SetSize(view.Width, view.Height);
            scene.Build(engine, options);

            status = Loop(engine, renderer, input, audio, view);
        }
        Raylib.CloseWindow();
        return status;
    }

    private int Loop(Engine engine, HostRenderer renderer, InputReader input, AudioOutput audio, GameView view)
    {
        int? frameLimit = options.FrameLimit;
        // Automated runs (a frame count or a screenshot) step exact frames so they repeat; play uses the real time.
        bool fixedStep = frameLimit is not null;
        bool everFocused = false;
        int appliedFps = int.MinValue;
        int frames = 0;
        string? screenshot = null;
        // One delegate for the whole run, so stepping a frame allocates nothing.
        Action draw = () => renderer.DrawFrame(engine, view, runGui: true, screenshot);

        bool userPaused = false;

        while (!Raylib.WindowShouldClose() && !scene.Finished)
        {
            int fps = engine.Clock.TargetFrameRate > 0 ? engine.Clock.TargetFrameRate : 60;
            if (fps != appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                appliedFps = fps;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) userPaused = !userPaused;
            if (Raylib.IsKeyPressed(KeyboardKey.M)) engine.Audio.Muted = !engine.Audio.Muted;
            if (view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) engine.Ui.Screen.SetSize(view.Width, view.Height);

            // Pause only when focus is lost after having had it: a display without a window manager never gives it.
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool focusLost = !fixedStep && everFocused && !focused;
            engine.SetPaused(userPaused || focusLost);

            input.Read(engine, view.WindowToGame);

            bool last = frameLimit is { } limit && frames + 1 >= limit;
            screenshot = last ? options.Screenshot : null;
            if (engine.IsPaused)
            {
                renderer.DrawFrame(engine, view, runGui: false, screenshot: null);
            }
            else
            {
                float dt = fixedStep ? 1f / fps : Raylib.GetFrameTime();
                engine.Frame(dt, draw);
            }
            audio.Pump();
            frames++;
            if (frameLimit is { } n && frames >= n) break;
        }
        return 0;
    }

}
