using System.IO.Compression;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>Everything the host draws with, and the drawing of one whole frame.</summary>
internal sealed class HostRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts;
    private readonly SceneRenderer world;
    private readonly UiRenderer ui;
    private readonly RenderPipeline pipeline;

    public HostRenderer(Action<string> log) : this(log, bakedFonts: null)
    {
    }

    /// <param name="bakedFonts">The UI fonts being rasterised on another thread; null bakes them here.</param>
    public HostRenderer(Action<string> log, Task<FontLibrary.Baked>? bakedFonts)
    {
        // The world's GL resources first, while the fonts may still be baking.
        world = new SceneRenderer(textures);
        fonts = bakedFonts is null ? new FontLibrary(log) : new FontLibrary(log, bakedFonts.GetAwaiter().GetResult());
        ui = new UiRenderer(textures, fonts, world.White);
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

        if (!paintedAhead)
        {
            paintedAhead = true;
            PaintAhead(engine);
        }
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

    private bool paintedAhead;

    /// <summary>
    /// The first frame's pictures that are not painted yet (the world's textures, then the UI's images) are painted
    /// on worker threads while this thread draws the 3D passes; one still being painted when it is drawn is waited
    /// for. The pictures are gathered here, on the game's thread; the workers only paint them.
    /// </summary>
    private static void PaintAhead(Engine engine)
    {
        var pending = new List<Picture>();
        var renderers = RenderScene.Of(engine).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mesh = renderers[i].DrawnMesh;
            if (mesh is null) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++) Add(renderers[i].MaterialFor(s)?.MainTexture);
        }
        var graphics = new List<Harvest.Platform.Ui.Graphic>();
        engine.Ui.CollectGraphics(graphics);
        foreach (var graphic in graphics) Add((graphic as Harvest.Platform.Ui.Image)?.Picture);
        if (pending.Count > 0) Task.Run(() => Parallel.ForEach(pending, picture => picture.Decode()));

        void Add(Picture? picture)
        {
            if (picture is { IsDecoded: false } && !pending.Contains(picture)) pending.Add(picture);
        }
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
        bool ok = WritePng(full, out string? problem);
        ScreenshotFailed |= !ok;
        if (ok) engine.Log.Info($"Screenshot written to {full}");
        else engine.Log.Error($"Screenshot could not be written to {full} ({problem})");
    }

    /// <summary>
    /// The back buffer as a PNG, written beside the target and then moved over it, so a run killed mid-write
    /// leaves no half a file. Fast compression: the player waits for it, and a screenshot is not an asset.
    /// </summary>
    private static unsafe bool WritePng(string path, out string? problem)
    {
        var image = Raylib.LoadImageFromScreen();
        string temporary = path + ".part";
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                PngEncoder.Write(file, pixels, image.Width, image.Height, bottomRowFirst: false, CompressionLevel.Fastest, PngRowFilter.Up);
            }
            File.Move(temporary, path, overwrite: true);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The part file stays; the next screenshot to this path overwrites it.
            }
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        pipeline.Dispose();
        world.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }
}
