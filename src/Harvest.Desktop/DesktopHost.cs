using System.Numerics;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Input;
using Harvest.Desktop.Render;
using Harvest.Desktop.Sound;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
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

    private readonly HostOptions options;
    private readonly IGameScene scene;

    public DesktopHost(HostOptions options, IGameScene scene)
    {
        this.options = options;
        this.scene = scene;
    }

    public int Run()
    {
        var engine = new Engine(options.Seed);
        engine.Log.AddSink(new ConsoleLogSink());

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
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
        using (var textures = new TextureCache())
        using (var fonts = new FontLibrary(engine.Log.Info))
        using (var world = new SceneRenderer(textures))
        {
            var ui = new UiRenderer(textures, fonts, world.White);
            var input = new InputReader();
            var view = new GameView();
            view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Ui.Screen.SetSize(view.Width, view.Height);
            scene.Build(engine, options);

            status = Loop(engine, world, ui, input, audio, textures, view);
        }
        Raylib.CloseWindow();
        return status;
    }

    private int Loop(Engine engine, SceneRenderer world, UiRenderer ui, InputReader input, AudioOutput audio, TextureCache textures, GameView view)
    {
        int? frameLimit = options.FrameLimit;
        // Automated runs (a frame count or a screenshot) step exact frames so they repeat; play uses the real time.
        bool fixedStep = frameLimit is not null;
        bool everFocused = false;
        int appliedFps = int.MinValue;
        int frames = 0;

        while (!Raylib.WindowShouldClose())
        {
            int fps = engine.Clock.TargetFrameRate > 0 ? engine.Clock.TargetFrameRate : 60;
            if (fps != appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                appliedFps = fps;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) engine.Ui.Screen.SetSize(view.Width, view.Height);

            // Pause only when focus is lost after having had it: a display without a window manager never gives it.
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            if (!fixedStep && everFocused) engine.SetPaused(!focused);

            input.Read(engine, view.WindowToGame);

            bool last = frameLimit is { } limit && frames + 1 >= limit;
            bool shoot = last && options.Screenshot is not null;
            if (engine.IsPaused)
            {
                DrawFrame(engine, world, ui, view, runGui: false, screenshot: null);
            }
            else
            {
                float dt = fixedStep ? 1f / fps : Raylib.GetFrameTime();
                engine.Frame(dt, () => DrawFrame(engine, world, ui, view, runGui: true, shoot ? options.Screenshot : null));
            }
            textures.EndFrame();
            audio.Pump();
            frames++;
            if (frameLimit is { } n && frames >= n) break;
        }
        return 0;
    }

    private static void DrawFrame(Engine engine, SceneRenderer world, UiRenderer ui, GameView view, bool runGui, string? screenshot)
    {
        var camera = Camera.MainOf(engine);
        var background = camera is null ? Raylib_cs.Color.Black : SceneRenderer.ToRaylib(camera.BackgroundColor.WithAlpha(1f));

        Raylib.BeginDrawing();
        if (view.Letterboxed)
        {
            view.EnsureTarget();
            Raylib.BeginTextureMode(view.Target);
        }
        Raylib.ClearBackground(background);
        world.Draw(engine);
        if (runGui) engine.RunGui();
        ui.Draw(engine);
        if (view.Letterboxed)
        {
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            view.DrawTarget();
        }
        Rlgl.DrawRenderBatchActive();
        if (screenshot is not null) SaveScreenshot(engine, screenshot);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the back buffer to a PNG at the given path (directories kept, unlike raylib's own screenshot).</summary>
    private static void SaveScreenshot(Engine engine, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        engine.Log.Info(ok ? $"Screenshot written to {full}" : $"Screenshot could not be written to {full}");
    }

    /// <summary>The 9:16 game area inside the window, and the render target used when it does not fill the window.</summary>
    private sealed class GameView
    {
        private int windowWidth, windowHeight;
        private RenderTexture2D target;
        private bool hasTarget;

        public int Width { get; private set; }
        public int Height { get; private set; }
        public int OffsetX { get; private set; }
        public int OffsetY { get; private set; }
        public bool Letterboxed => Width != windowWidth || Height != windowHeight;
        public RenderTexture2D Target => target;

        /// <summary>Fits the game area to the window; true when its size changed.</summary>
        public bool Fit(int w, int h)
        {
            if (w == windowWidth && h == windowHeight) return false;
            windowWidth = Math.Max(1, w);
            windowHeight = Math.Max(1, h);
            int gw = windowWidth, gh = windowHeight;
            // A window within a pixel of 9:16 is drawn as it is; otherwise bars fill the rest.
            if (MathF.Abs(gw * 16f - gh * 9f) > 16f)
            {
                if (gw > gh * Aspect) gw = Math.Max(1, (int)MathF.Round(gh * Aspect));
                else gh = Math.Max(1, (int)MathF.Round(gw / Aspect));
            }
            bool changed = gw != Width || gh != Height;
            Width = gw;
            Height = gh;
            OffsetX = (windowWidth - gw) / 2;
            OffsetY = (windowHeight - gh) / 2;
            return changed;
        }

        public void EnsureTarget()
        {
            if (hasTarget && target.Texture.Width == Width && target.Texture.Height == Height) return;
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }

        public void DrawTarget()
        {
            // Render textures are stored bottom row first: a negative source height draws them upright.
            var source = new Rectangle(0, 0, Width, -Height);
            var dest = new Rectangle(OffsetX, OffsetY, Width, Height);
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        /// <summary>Window pixels (top-left, y down) to game pixels (bottom-left, y up).</summary>
        public Vector2 WindowToGame(Vector2 window) =>
            RaylibFrame.FlipY(new Vector2(window.X - OffsetX, window.Y - OffsetY), Height);
    }
}
