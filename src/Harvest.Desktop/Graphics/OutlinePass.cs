using System.Numerics;
using Harvest.Effects;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The outline: a full-screen pass over the scene's colour and its normals with depth with the camera's outline settings
/// (the sheet its post-processing layer fills), drawn into the post target.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    private static readonly string[] FloatProperties =
    [
        PostProcessOutlineRenderer.ScaleProperty,
        PostProcessOutlineRenderer.DepthThresholdProperty,
        PostProcessOutlineRenderer.DepthNormalThresholdProperty,
        PostProcessOutlineRenderer.DepthNormalThresholdScaleProperty,
        PostProcessOutlineRenderer.NormalThresholdProperty,
    ];

    private readonly Shader shader;
    private readonly ShaderUniforms uniforms;

    public OutlinePass()
    {
        shader = Raylib.LoadShaderFromMemory(PostShaders.OutlineVertex, PostShaders.Outline);
        uniforms = new ShaderUniforms(shader);
    }

    /// <summary>
    /// Hands a filled sheet to the shader's uniforms: the five floats and the colour as they stand, the
    /// clip-to-view matrix turned into GLSL's column-vector convention.
    /// </summary>
    public static void Upload(PropertySheet sheet, IShaderUniforms target)
    {
        foreach (var name in FloatProperties) target.SetFloat(name, sheet.GetFloat(name));
        var c = sheet.GetColor(PostProcessOutlineRenderer.ColorProperty);
        target.SetVector(PostProcessOutlineRenderer.ColorProperty, new Vector4(c.r, c.g, c.b, c.a));
        target.SetMatrix(PostProcessOutlineRenderer.ClipToViewProperty, Matrix4x4.Transpose(sheet.GetMatrix(PostProcessOutlineRenderer.ClipToViewProperty)));
    }

    /// <summary>Draws the outlined scene into <paramref name="output"/> (same size as the scene targets).</summary>
    public void Draw(PropertySheet sheet, SceneTargets scene, RenderTexture2D output)
    {
        Raylib.BeginTextureMode(output);
        // Every outlined pixel is opaque.
        FullScreen.BeginOpaque();
        Raylib.BeginShaderMode(shader);
        Upload(sheet, uniforms);
        uniforms.SetTexture("normalTexture", scene.Normals);
        FullScreen.Draw(scene.Color, scene.Width, scene.Height, scene.Width, scene.Height);
        Raylib.EndShaderMode();
        FullScreen.EndOpaque();
        Raylib.EndTextureMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
