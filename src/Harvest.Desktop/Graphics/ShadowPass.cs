using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Blob shadows: every caster's soft disc drawn flat on the ground, through the main camera, into a screen-space
/// mask at a quarter of the scene's width and height. Overlapping discs take the darker of the two (a max blend), so a
/// harvester made of many parts casts one shadow, not a stack of them. The ground's shader reads the mask.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private const int GlOne = 1;
    private const int GlMax = 0x8008;
    private const float GroundLift = 0.03f;

    /// <summary>The mask has a quarter of the scene's width and height: the blobs are soft, bilinear reads hide it.</summary>
    public const int MaskDivisor = 4;

    private readonly Texture2D blob;
    private RenderTexture2D mask;

    public ShadowPass()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Black);
        blob = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
    }

    public Texture2D Mask => mask.Texture;

    public void Draw(ReadOnlySpan<ShadowCaster> casters, Camera camera, int sceneWidth, int sceneHeight)
    {
        int w = Math.Max(1, sceneWidth / MaskDivisor), h = Math.Max(1, sceneHeight / MaskDivisor);
        if (mask.Id == 0 || mask.Texture.Width != w || mask.Texture.Height != h)
        {
            if (mask.Id != 0) Raylib.UnloadRenderTexture(mask);
            mask = ColorTarget.Load(w, h);
            Raylib.SetTextureFilter(mask.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(mask);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibFrame.Projection(camera));
        Rlgl.SetMatrixModelView(RaylibFrame.View(camera));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMax);
        Rlgl.SetBlendMode(BlendMode.Custom);

        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < casters.Length; i++)
        {
            var c = casters[i];
            byte s = (byte)Math.Clamp((int)(c.Strength * 255f), 0, 255);
            Rlgl.Color4ub(s, s, s, 255);
            float x0 = c.Ground.X - c.Radius.X, x1 = c.Ground.X + c.Radius.X;
            float z0 = c.Ground.Z - c.Radius.Y, z1 = c.Ground.Z + c.Radius.Y;
            float y = c.Ground.Y + GroundLift;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, y, z0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, y, z0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, y, z1);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, y, z1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(blob);
        if (mask.Id != 0) Raylib.UnloadRenderTexture(mask);
    }
}
