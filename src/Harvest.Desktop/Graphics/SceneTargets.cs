using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The scene's render targets: colour, and view-space normals with the depth in alpha (two colour attachments, the
/// second in half floats),
/// over a depth texture. Rebuilt when the size changes.
/// </summary>
internal sealed unsafe class SceneTargets : IDisposable
{
    private uint framebuffer;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Texture2D Color { get; private set; }
    public Texture2D Normals { get; private set; }
    public Texture2D Depth { get; private set; }

    /// <summary>The framebuffer as raylib's render texture (its texture is the colour).</summary>
    public RenderTexture2D Target => new() { Id = framebuffer, Texture = Color, Depth = Depth };

    public void Ensure(int width, int height)
    {
        if (framebuffer != 0 && width == Width && height == Height) return;
        Release();
        Width = width;
        Height = height;
        framebuffer = Rlgl.LoadFramebuffer();
        Color = ColorTexture(width, height);
        Normals = NormalDepthTexture(width, height);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, Color.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, Normals.Id, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) throw new InvalidOperationException($"The scene's {width}x{height} render targets are incomplete.");
        Rlgl.DisableFramebuffer();
    }

    // Half floats: the depth in alpha needs more than eight bits, and half the bytes of full floats keep the
    // scene's writes and the outline's reads cheaper.
    private static Texture2D NormalDepthTexture(int width, int height)
    {
        const PixelFormat format = PixelFormat.UncompressedR16G16B16A16;
        uint id = Rlgl.LoadTexture(null, width, height, format, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }

    private static Texture2D ColorTexture(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }

    /// <summary>Begins drawing into both colour outputs and the depth.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(Target);
        Rlgl.ActiveDrawBuffers(2);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveDrawBuffers(1);
        Raylib.EndTextureMode();
    }

    private void Release()
    {
        if (framebuffer == 0) return;
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(Color.Id);
        Rlgl.UnloadTexture(Normals.Id);
        Rlgl.UnloadTexture(Depth.Id);
        framebuffer = 0;
    }

    public void Dispose() => Release();
}
