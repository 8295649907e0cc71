using Harvest.Desktop.Cli;
using Harvest.Desktop.Diagnostics;
using Harvest.Desktop.Graphics;
using Harvest.Desktop.Input;
using Harvest.Desktop.Sound;
using Harvest.Platform.Audio;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Raylib_cs;

namespace Harvest.Desktop;

/// <summary>
/// The windowed game: a resizable window of any shape (portrait by default) that is the game's whole screen, the
/// engine stepped once per drawn frame, the world drawn through the main camera with the UI on top, input turned
/// into pointer and stick events, and the mixer streamed to the audio device.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>
    /// The window the game ships with. No multisampling: on software GL it cost 1.6-1.8x a frame, and the
    /// anti-aliasing pass smooths the edges for a fraction of that.
    /// </summary>
    internal const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow;

    private readonly HostOptions options;
    private readonly IGameScene scene;

    private readonly TextWriter console;
    private readonly Func<DisplayProbe.Result> probeDisplay;

    public DesktopHost(HostOptions options, IGameScene scene) : this(options, scene, Console.Error, DisplayProbe.Probe)
    {
    }

    /// <param name="console">Where the host's own messages go (no display, a window shrunk to fit).</param>
    /// <param name="probeDisplay">Finds the display; tests pass one that finds none.</param>
    internal DesktopHost(HostOptions options, IGameScene scene, TextWriter console, Func<DisplayProbe.Result> probeDisplay)
    {
        this.options = options;
        this.scene = scene;
        this.console = console;
        this.probeDisplay = probeDisplay;
    }

    public int Run()
    {
        // Checked before raylib is touched: without a display it takes the whole process down.
        var display = probeDisplay();
        if (!display.Found)
        {
            console.WriteLine($"Harvest found no display to open its window on ({display.Problem}); --headless runs without one.");
            return 1;
        }
        var (width, height) = DisplayProbe.Fit(options.WindowWidth, options.WindowHeight, display.Width, display.Height);
        if ((width, height) != (options.WindowWidth, options.WindowHeight))
        {
            console.WriteLine($"The window {options.WindowWidth}x{options.WindowHeight} does not fit the {display.Width}x{display.Height} display; it opens at {width}x{height}.");
        }

        var engine = new Engine(options.Seed, scene.CreateStore(options));
        // The console shows what a player should see; every line goes to the log file.
        engine.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        using var stateLog = options.LogFile is null ? new StateLogFile(StateLogFile.DefaultPath()) : null;
        if (stateLog is not null) engine.Log.AddSink(stateLog);
        using var audioOut = options.AudioOut is { } wav ? new WavFileTap(wav) : null;
        engine.Audio.Tap = audioOut;
        NativeLogRouting.RouteTo(engine.Log);
        try
        {
            return Run(engine, width, height);
        }
        finally
        {
            NativeLogRouting.Stop();
        }
    }

    private int Run(Engine engine, int width, int height)
    {
        // Start-up allocates a few tens of megabytes at once (content, fonts, pictures): collecting them while the
        // window opens and the first frame draws would only stop the game for garbage that is not there yet.
        bool holdingCollections = HoldCollections();
        // The GL driver's start-up and the first frame's textures land on heap pages a worker touches meanwhile.
        DriverHeap.Prepare(DriverHeap.StartUpNeed(width, height));
        // The fonts and the content need no window: they are made ready while it opens.
        var bakedFonts = Task.Run(FontLibrary.Bake);
        scene.Prepare(options);
        Raylib.SetConfigFlags(WindowFlags);
        NativeLogRouting.OnWindowSystemFailure(WindowSystemFailed);
        Raylib.InitWindow(width, height, "Harvest");
        NativeLogRouting.OnWindowSystemFailure(null);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            console.WriteLine("Harvest could not open a window; --headless runs without one.");
            bakedFonts.ContinueWith(baked => baked.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);

        // The last screenshot is still being written while the window closes.
        var screenshots = new ScreenshotWriter();
        using (var audio = new AudioOutput(engine, options.Mute))
        using (var renderer = new HostRenderer(engine.Log.Info, bakedFonts) { Screenshots = screenshots })
        {
            NativeLogRouting.DeliverQueued();
            var input = new InputReader();
            HostControls.Of(engine).ApplyFullscreen = SetFullscreen;
            var view = new GameView(options.SafeArea);
            view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ApplyScreen(engine, view);
            scene.Build(engine, options);

            Loop(engine, renderer, input, audio, view, holdingCollections);
        }
        Raylib.CloseWindow();
        return screenshots.Finish() ? 0 : 1;
    }

    private void Loop(Engine engine, HostRenderer renderer, InputReader input, AudioOutput audio, GameView view, bool holdingCollections)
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

        var host = HostControls.Of(engine);

        while (!Raylib.WindowShouldClose() && !scene.Finished)
        {
            int fps = engine.Clock.TargetFrameRate > 0 ? engine.Clock.TargetFrameRate : 60;
            if (fps != appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                appliedFps = fps;
            }
            if (view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) ApplyScreen(engine, view);

            // Pause only when focus is lost after having had it: a display without a window manager never gives it.
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool focusLost = !fixedStep && everFocused && !focused;
            input.Read(engine, view);
            if (Raylib.IsFileDropped()) DropFiles();
            if (host.QuitRequested) break;
            engine.SetPaused(host.PauseRequested || focusLost);

            bool last = frameLimit is { } limit && frames + 1 >= limit;
            screenshot = last ? options.Screenshot : null;
            if (engine.IsPaused)
            {
                // Only the pause menu takes input meanwhile; game time stands still.
                engine.PausedFrame();
                renderer.DrawFrame(engine, view, runGui: false, screenshot);
            }
            else
            {
                float dt = fixedStep ? 1f / fps : Raylib.GetFrameTime();
                engine.Frame(dt, draw);
            }
            audio.Pump();
            if (frames == 0)
            {
                NativeLogRouting.BeginPlay();
                DriverHeap.Settle();
            }
            frames++;
            if (holdingCollections)
            {
                holdingCollections = false;
                ReleaseCollections();
            }
            if (frameLimit is { } n && frames >= n) break;
        }
    }

    // Called from inside InitWindow when GLFW could not start (the display vanished after the probe): raylib would
    // carry on and crash, so the run ends here with one line, as when no display is found.
    private void WindowSystemFailed(string reason)
    {
        console.WriteLine($"Harvest could not open a window ({reason}); --headless runs without one.");
        console.Flush();
        Environment.Exit(1);
    }

    /// <summary>Most the start-up may allocate before the garbage collector runs again.</summary>
    private const long StartUpAllocationBudget = 64L << 20;

    private static bool HoldCollections()
    {
        try
        {
            return GC.TryStartNoGCRegion(StartUpAllocationBudget);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // The budget does not fit this runtime's heap, or a hold is already on: start-up collects as it goes.
            return false;
        }
    }

    // After the first frame; a start-up that allocated past the budget has already ended the hold itself.
    private static void ReleaseCollections()
    {
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }

    // Only the first of several dropped files is played: one field comes next.
    private unsafe void DropFiles()
    {
        var files = Raylib.LoadDroppedFiles();
        string? first = files.Count > 0 ? new string((sbyte*)files.Paths[0]) : null;
        Raylib.UnloadDroppedFiles(files);
        if (first is not null) scene.DropFile(first);
    }

    private static void SetFullscreen(bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on) Raylib.ToggleBorderlessWindowed();
    }

    private void ApplyScreen(Engine engine, GameView view)
    {
        engine.Ui.Screen.SetSize(view.Width, view.Height);
        if (!options.SafeArea.IsEmpty) engine.Ui.Screen.SafeArea = view.SafeArea;
    }
}
