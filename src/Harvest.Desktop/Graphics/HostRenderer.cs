using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>Everything the host draws with, and the drawing of one whole frame.</summary>
internal sealed class HostRenderer : IDisposable
{
    private readonly TextureCache textures = new(RaylibGraphics.Instance);
    private readonly FontLibrary fonts;
    private readonly SceneRenderer world;
    private readonly UiRenderer ui;
    private readonly RenderPipeline pipeline;

    public HostRenderer(Action<string> log)
    {
        fonts = new FontLibrary(log);
        world = new SceneRenderer(RaylibGraphics.Instance, textures);
        ui = new UiRenderer(RaylibGraphics.Instance, textures, fonts.Regular, fonts.Bold, world.White);
        pipeline = new RenderPipeline(world, ui);
    }

    public SceneRenderer World => world;
    public RenderPipeline Pipeline => pipeline;
    public UiRenderer Ui => ui;

    /// <summary>Draws one frame of the engine into the window: the 3D passes, GUI pass, UI; optionally saves it as a PNG.</summary>
    public void DrawFrame(Engine engine, GameView view, bool runGui, string? screenshot)
    {
        var camera = Camera.MainOf(engine);
        var background = camera is null ? Raylib_cs.Color.Black : SceneRenderer.ToRaylib(camera.BackgroundColor.WithAlpha(1f));

        Raylib.BeginDrawing();
        pipeline.RenderScene(engine, view.Width, view.Height);
        // The 3D image covers the whole window; clearing under it would only cost a full-screen fill.
        if (!pipeline.HasImage) Raylib.ClearBackground(background);
        pipeline.Present(engine, view.Width, view.Height, runGui);
        Rlgl.DrawRenderBatchActive();
        if (screenshot is not null) SaveScreenshot(engine, screenshot);
        Raylib.EndDrawing();
        textures.EndFrame();
    }

    /// <summary>True once a screenshot could not be written; the run then ends with exit code 1.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Writes the back buffer to a PNG at the given path (directories kept, unlike raylib's own screenshot).</summary>
    private void SaveScreenshot(Engine engine, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotFailed = true;
            engine.Log.Error($"Screenshot could not be written to {full} ({e.Message})");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        ScreenshotFailed |= !ok;
        if (ok) engine.Log.Info($"Screenshot written to {full}");
        else engine.Log.Error($"Screenshot could not be written to {full}");
    }

    public void Dispose()
    {
        pipeline.Dispose();
        world.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }
}
