using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Smooths the edges of the finished 3D image (fast approximate anti-aliasing) while drawing it into the current
/// target at the image's own size (its shader reads whole texels): far cheaper on software GL than multisampling
/// the whole scene. A scene drawn smaller than the window is smoothed first and scaled up after.
/// </summary>
internal sealed class AntiAliasPass : IDisposable
{
    private readonly Shader shader;
    private readonly ShaderUniforms uniforms;

    public AntiAliasPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, PostShaders.AntiAlias);
        uniforms = new ShaderUniforms(shader);
    }

    public void Draw(Texture2D image, int imageWidth, int imageHeight, int width, int height, int x, int y)
    {
        // The smoothed image is opaque: it replaces the target's pixels.
        FullScreen.BeginOpaque();
        Raylib.BeginShaderMode(shader);
        uniforms.SetVector("texelSize", new Vector2(1f / imageWidth, 1f / imageHeight));
        FullScreen.Draw(image, imageWidth, imageHeight, width, height, x, y);
        Raylib.EndShaderMode();
        FullScreen.EndOpaque();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
