using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// A render target with a colour texture and no depth: for the passes that draw flat quads with the depth test off
/// (the shadow mask and the full-screen passes). Raylib's own render texture carries a depth buffer as well, which
/// software GL allocates and zeroes for nothing. Unloaded with raylib's <c>UnloadRenderTexture</c>.
/// </summary>
internal static unsafe class ColorTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"A {width}x{height} colour target is incomplete.");
        return new RenderTexture2D { Id = framebuffer, Texture = texture };
    }
}
