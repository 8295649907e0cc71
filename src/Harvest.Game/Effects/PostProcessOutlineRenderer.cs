using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// Feeds the outline settings and the camera's clip-to-view matrix to the outline shader. The host then draws the
/// shader's pass <see cref="PropertySheet.Pass"/> as one full-screen triangle from the scene image to the screen,
/// without clearing and without a viewport restriction; the shader reads the scene's depth and normals.
/// </summary>
public sealed class PostProcessOutlineRenderer
{
    public const string ShaderName = "Hidden/Quarnel/Outline Post Process";

    public const string ScaleProperty = "_Scale";
    public const string ColorProperty = "_Color";
    public const string DepthThresholdProperty = "_DepthThreshold";
    public const string DepthNormalThresholdProperty = "_DepthNormalThreshold";
    public const string DepthNormalThresholdScaleProperty = "_DepthNormalThresholdScale";
    public const string NormalThresholdProperty = "_NormalThreshold";
    public const string ClipToViewProperty = "_ClipToView";

    /// <summary>Fills the outline shader's sheet for one camera from the (blended) settings and returns it.</summary>
    public PropertySheet Render(PostProcessOutline settings, Camera camera, PropertySheetFactory sheets)
    {
        var sheet = sheets.Get(ShaderName);
        sheet.Pass = 0;
        sheet.SetFloat(ScaleProperty, settings.scale.value);
        sheet.SetColor(ColorProperty, settings.color.value);
        sheet.SetFloat(DepthThresholdProperty, settings.depthThreshold.value);
        sheet.SetFloat(DepthNormalThresholdProperty, settings.depthNormalThreshold.value);
        sheet.SetFloat(DepthNormalThresholdScaleProperty, settings.depthNormalThresholdScale.value);
        sheet.SetFloat(NormalThresholdProperty, settings.normalThreshold.value);
        sheet.SetMatrix(ClipToViewProperty, ClipToView(camera));
        return sheet;
    }

    /// <summary>
    /// Clip space back to the camera's view space. The desktop draws through OpenGL, whose convention for rendering
    /// into a texture is the camera's own projection (y up, clip z from -1 at the near plane to 1 at the far plane),
    /// so the projection is inverted as it stands. Row vectors, like every matrix in the game: view = clip × M.
    /// </summary>
    public static Matrix4x4 ClipToView(Camera camera)
    {
        Matrix4x4.Invert(camera.ProjectionMatrix, out var inverse);
        return inverse;
    }
}
