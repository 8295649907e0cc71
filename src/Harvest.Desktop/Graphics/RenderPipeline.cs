using Harvest.Effects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The frame as a row of passes over named targets: shadows (blob mask) → scene (colour, normals, depth) →
/// outline (post target) → anti-aliasing (scaled into the game area) → UI. The 3D passes run at an internal
/// resolution no larger than <see cref="MaxScenePixels"/>; the UI is always drawn at the window's own pixels.
/// Each pass can be switched off alone (the benchmark prices them that way). The outline and the
/// anti-aliasing are the camera's post-processing: a camera whose post-processing layer is off, or that has
/// no outline volume, gets neither.
/// </summary>
internal sealed class RenderPipeline : IDisposable
{
    /// <summary>Largest scene resolution, in pixels: software GL pays for every one of them several times.</summary>
    public const int DefaultMaxScenePixels = 540 * 960;

    private readonly SceneRenderer world;
    private readonly UiRenderer ui;
    private readonly ShadowPass shadows = new();
    private readonly OutlinePass outline = new();
    private readonly AntiAliasPass antiAlias = new();
    private readonly SceneTargets scene = new();
    private RenderTexture2D post, smoothed;
    private bool smoothedImage;
    private Texture2D image;
    private readonly Shader copy = Raylib.LoadShaderFromMemory(null, PostShaders.Copy);
    private bool smoothedNearest;
    private bool hasImage;

    public RenderPipeline(SceneRenderer world, UiRenderer ui)
    {
        this.world = world;
        this.ui = ui;
    }

    public bool ShadowsEnabled { get; set; } = true;
    public bool OutlineEnabled { get; set; } = true;
    public bool AntiAliasEnabled { get; set; } = true;
    public bool UiEnabled { get; set; } = true;
    public int MaxScenePixels { get; set; } = DefaultMaxScenePixels;

    /// <summary>Whether the last frame drew the outline (post-processing on for its camera).</summary>
    public bool DrewOutline { get; private set; }

    /// <summary>Whether the last frame's camera has post-processing on (the anti-aliasing runs then).</summary>
    public bool PostProcessing { get; private set; }

    /// <summary>The outline settings the last frame drew with, if it drew one.</summary>
    public PropertySheet? LastOutline { get; private set; }

    public SceneTargets Targets => scene;

    /// <summary>Whether the last <see cref="RenderScene"/> made a 3D image (it then covers the game area).</summary>
    public bool HasImage => hasImage;
    public Texture2D ShadowMask => shadows.Mask;

    public int SceneWidth => scene.Width;
    public int SceneHeight => scene.Height;

    /// <summary>The 3D passes, into off-screen targets; call before the output target is begun.</summary>
    public void RenderScene(Engine engine, int width, int height)
    {
        hasImage = false;
        smoothedImage = false;
        DrewOutline = false;
        PostProcessing = false;
        LastOutline = null;
        var camera = Camera.MainOf(engine);
        if (camera is null || !world.Prepare(engine)) return;

        float scale = MathF.Min(1f, MathF.Sqrt(MaxScenePixels / (float)Math.Max(1, width * height)));
        int sw = Math.Max(1, (int)MathF.Round(width * scale)), sh = Math.Max(1, (int)MathF.Round(height * scale));

        Texture2D mask = default;
        if (ShadowsEnabled)
        {
            shadows.Draw(world.Casters, camera, sw, sh);
            mask = shadows.Mask;
        }

        scene.Ensure(sw, sh);
        scene.Begin();
        Raylib.ClearBackground(SceneRenderer.ToRaylib(camera.BackgroundColor.WithAlpha(1f)));
        world.Draw(engine, mask, new System.Numerics.Vector2(sw, sh), twoOutputs: true);
        scene.End();
        image = scene.Color;
        hasImage = true;

        var layer = camera.GetComponent<PostProcessLayer>();
        PostProcessing = layer is not null && layer.IsActiveAndEnabled;
        var sheet = OutlineEnabled ? OutlineFor(camera) : null;
        LastOutline = sheet;
        if (sheet is not null) DrawOutline(sheet, sw, sh);
        if (PostProcessing && AntiAliasEnabled && (sw != width || sh != height)) SmoothAtSceneSize(width, height);
    }

    private void DrawOutline(PropertySheet sheet, int sw, int sh)
    {
        if (post.Id == 0 || post.Texture.Width != sw || post.Texture.Height != sh)
        {
            if (post.Id != 0) Raylib.UnloadRenderTexture(post);
            post = ColorTarget.Load(sw, sh);
            Raylib.SetTextureFilter(post.Texture, TextureFilter.Bilinear);
        }
        outline.Draw(sheet, scene, post);
        image = post.Texture;
        DrewOutline = true;
    }

    /// <summary>
    /// When the scene is drawn smaller than the game area, the edges are smoothed at the scene's own size (a
    /// quarter of the pixels at 1080 × 1920) and the smoothed image is then scaled up.
    /// </summary>
    private void SmoothAtSceneSize(int width, int height)
    {
        if (smoothed.Id == 0 || smoothed.Texture.Width != scene.Width || smoothed.Texture.Height != scene.Height)
        {
            if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
            smoothed = ColorTarget.Load(scene.Width, scene.Height);
            Raylib.SetTextureFilter(smoothed.Texture, TextureFilter.Bilinear);
            smoothedNearest = false;
        }
        // Scaled up by a whole number (540 x 960 into 1080 x 1920), each pixel simply becomes a block: sharper than
        // bilinear and a single read per window pixel.
        bool nearest = IsWholeMultiple(width, height, scene.Width, scene.Height);
        if (nearest != smoothedNearest)
        {
            Raylib.SetTextureFilter(smoothed.Texture, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
            smoothedNearest = nearest;
        }
        Raylib.BeginTextureMode(smoothed);
        antiAlias.Draw(image, scene.Width, scene.Height, scene.Width, scene.Height, 0, 0);
        Raylib.EndTextureMode();
        image = smoothed.Texture;
        smoothedImage = true;
    }

    /// <summary>Whether a window of <paramref name="width"/> x <paramref name="height"/> is the scene scaled by one whole number.</summary>
    public static bool IsWholeMultiple(int width, int height, int sceneWidth, int sceneHeight) =>
        width % sceneWidth == 0 && height % sceneHeight == 0 && width / sceneWidth == height / sceneHeight;

    /// <summary>The outline pass a camera asks for this frame: null when its post-processing is off or missing.</summary>
    public static PropertySheet? OutlineFor(Camera camera) => camera.GetComponent<PostProcessLayer>()?.RenderOutline();

    /// <summary>The 3D image into the game area of the current target, then the UI over it.</summary>
    public void Present(Engine engine, int width, int height, bool runGui)
    {
        if (hasImage)
        {
            if (PostProcessing && AntiAliasEnabled && !smoothedImage) antiAlias.Draw(image, scene.Width, scene.Height, width, height, 0, 0);
            // The post passes leave an opaque image; the plain scene keeps the alpha its particles blended.
            else if (DrewOutline || smoothedImage)
            {
                FullScreen.BeginOpaque();
                Raylib.BeginShaderMode(copy);
                FullScreen.Draw(image, scene.Width, scene.Height, width, height);
                Raylib.EndShaderMode();
                FullScreen.EndOpaque();
            }
            else FullScreen.Draw(image, scene.Width, scene.Height, width, height);
        }
        if (runGui) engine.RunGui();
        if (UiEnabled) ui.Draw(engine);
    }

    public void Dispose()
    {
        shadows.Dispose();
        outline.Dispose();
        antiAlias.Dispose();
        scene.Dispose();
        Raylib.UnloadShader(copy);
        if (post.Id != 0) Raylib.UnloadRenderTexture(post);
        if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
    }
}
