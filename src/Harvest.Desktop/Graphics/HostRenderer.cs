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

    public HostRenderer(Action<string> log) : this(log, bakedFonts: null)
    {
    }

    /// <param name="bakedFonts">The UI fonts being rasterised on another thread; null bakes them here.</param>
    public HostRenderer(Action<string> log, Task<FontLibrary.Baked>? bakedFonts)
    {
        // The world's GL resources first, while the fonts may still be baking.
        world = new SceneRenderer(RaylibGraphics.Instance, textures);
        fonts = bakedFonts is null ? new FontLibrary(log) : new FontLibrary(log, bakedFonts.GetAwaiter().GetResult());
        ui = new UiRenderer(RaylibGraphics.Instance, textures, fonts.Regular, fonts.Bold, world.White);
        pipeline = new RenderPipeline(world, ui);
    }

    private ScreenshotWriter? screenshots;
    private bool ownsScreenshots;

    /// <summary>
    /// Where this renderer's screenshots are written. One of its own is made at the first screenshot and finished
    /// when the renderer is disposed; one set here is finished by whoever set it (<see cref="ScreenshotWriter.Finish"/>),
    /// which lets the writing go on while the window closes.
    /// </summary>
    public ScreenshotWriter? Screenshots
    {
        get => screenshots;
        set
        {
            screenshots = value;
            ownsScreenshots = false;
        }
    }

    public SceneRenderer World => world;
    public RenderPipeline Pipeline => pipeline;
    public UiRenderer Ui => ui;

    /// <summary>Draws one frame of the engine into the window: the 3D passes, GUI pass, UI; optionally saves it as a PNG (see <see cref="Screenshots"/>).</summary>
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
        if (screenshot is not null) Screenshot(engine, screenshot);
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

    private void Screenshot(Engine engine, string path)
    {
        if (screenshots is null)
        {
            screenshots = new ScreenshotWriter();
            ownsScreenshots = true;
        }
        screenshots.Capture(path, engine.Log);
    }

    public void Dispose()
    {
        if (ownsScreenshots) screenshots?.Finish();
        pipeline.Dispose();
        world.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }
}
