/*
 * Follows the outline settings from the game's real main scene to the values a shader would be
 * given. `MainScene` builds the scene on a headless host, a test runs at least one frame, and
 * `Upload` fetches the camera's sheet from `RenderPipeline.OutlineFor` and passes it through
 * `OutlinePass.Upload` into a `RecordedUniforms`. Tests then look the values up by uniform name.
 * Two further tests ask for the sheet during rendering instead, to see from which frame the
 * outline is drawn.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Desktop.Graphics;
using Harvest.Effects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Effects;

/// <summary>What the outline shader receives from the main scene's camera, read back where the host sets uniforms.</summary>
public class OutlinePassTests
{
    /// <summary>
    /// Loaded on first use and shared by the tests of this class. `Lazy` also keeps an exception
    /// from the factory, so a failed load fails each test that needs the content.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load());

    /// <summary>
    /// A later write to a name replaces the earlier one, and reading a name that was not uploaded
    /// throws, so a forgotten uniform fails the test.
    /// </summary>
    private sealed class RecordedUniforms : IShaderUniforms
    {
        public readonly Dictionary<string, float> Floats = new();
        public readonly Dictionary<string, Vector4> Vectors = new();
        public readonly Dictionary<string, Matrix4x4> Matrices = new();
        public void SetFloat(string name, float value) => Floats[name] = value;
        public void SetVector(string name, Vector4 value) => Vectors[name] = value;
        public void SetMatrix(string name, Matrix4x4 value) => Matrices[name] = value;
    }

    private static (HeadlessHost host, Camera camera) MainScene(bool withoutPostprocessing = false)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.SetSize(540, 960);
        Harvest.Content.MainScene.Build(host.Engine, Content.Value);
        var camera = Camera.MainOf(host.Engine)!;
        // Added before the caller has stepped the host, so the component is already there when the
        // first frame runs.
        if (withoutPostprocessing) camera.GameObject.AddComponent<NoPostprocessingAndroid>();
        return (host, camera);
    }

    /// <summary>
    /// Requires a camera that draws an outline: a null sheet fails here, before anything is
    /// uploaded.
    /// </summary>
    private static RecordedUniforms Upload(Camera camera)
    {
        var sheet = RenderPipeline.OutlineFor(camera);
        Assert.NotNull(sheet);
        var uniforms = new RecordedUniforms();
        OutlinePass.Upload(sheet, uniforms);
        return uniforms;
    }

    [Fact]
    public void MainCamera_HandsTheShaderItsVolumesDarkOutline()
    {
        var (host, camera) = MainScene();
        host.Step();
        var profile = camera.GetComponent<PostProcessVolume>()!.profile!;

        var uniforms = Upload(camera);

        var c = profile.color.value;
        // Blended over the white default at full weight: equal to rounding.
        Assert.True(Vector4.Distance(new Vector4(c.r, c.g, c.b, c.a), uniforms.Vectors["_Color"]) < 1e-5f, $"{uniforms.Vectors["_Color"]}");
        // The weights add up to 1, so the white default would score 1; staying below 0.2 shows
        // that the profile's own colour got through.
        Assert.True(0.3f * c.r + 0.59f * c.g + 0.11f * c.b < 0.2f, $"the outline should be dark, is {c}");
        Assert.Equal(profile.scale.value, uniforms.Floats["_Scale"]);
        Assert.Equal(profile.depthThreshold.value, uniforms.Floats["_DepthThreshold"], 1e-5f);
        Assert.Equal(profile.depthNormalThreshold.value, uniforms.Floats["_DepthNormalThreshold"], 1e-5f);
        Assert.Equal(profile.depthNormalThresholdScale.value, uniforms.Floats["_DepthNormalThresholdScale"], 1e-5f);
        Assert.Equal(profile.normalThreshold.value, uniforms.Floats["_NormalThreshold"], 1e-5f);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(5, 5f)]
    public void Defaults_ReachTheShader_WithTheScaleAsAFloat(int scale, float expectedScale)
    {
        var (host, camera) = MainScene();
        var profile = new PostProcessOutline();
        // The row for 1 overrides nothing and so tests the default scale; the other rows leave the
        // remaining settings at their defaults.
        if (scale != 1) profile.scale.Override(scale);
        camera.GetComponent<PostProcessVolume>()!.profile = profile;
        host.Step();

        var uniforms = Upload(camera);

        Assert.Equal(expectedScale, uniforms.Floats["_Scale"]);
        Assert.Equal(Vector4.One, uniforms.Vectors["_Color"]);
        Assert.Equal(1.5f, uniforms.Floats["_DepthThreshold"]);
        Assert.Equal(0.5f, uniforms.Floats["_DepthNormalThreshold"]);
        Assert.Equal(7f, uniforms.Floats["_DepthNormalThresholdScale"]);
        Assert.Equal(0.4f, uniforms.Floats["_NormalThreshold"]);
    }

    [Fact]
    public void ClipToView_AsTheShaderMultipliesIt_TakesClipPointsBackToTheCamerasView()
    {
        var (host, camera) = MainScene();
        host.Step();

        var toView = Upload(camera).Matrices["_ClipToView"];

        foreach (var view in new[] { new Vector3(3f, -7f, 120f), new Vector3(-16f, 29f, 2f), new Vector3(0.5f, 0.25f, 299f) })
        {
            // `Vector4.Transform` multiplies a row vector by the matrix, the opposite of the
            // shader's order. The uploaded matrix must therefore be laid out as the transpose of a
            // row-vector inverse, or the points would not come back.
            var clip = Vector4.Transform(new Vector4(view, 1f), camera.ProjectionMatrix);
            // GLSL multiplies a column vector: toView * clip, with toView's rows as the GPU sees them.
            var back = new Vector4(
                toView.M11 * clip.X + toView.M12 * clip.Y + toView.M13 * clip.Z + toView.M14 * clip.W,
                toView.M21 * clip.X + toView.M22 * clip.Y + toView.M23 * clip.Z + toView.M24 * clip.W,
                toView.M31 * clip.X + toView.M32 * clip.Y + toView.M33 * clip.Z + toView.M34 * clip.W,
                toView.M41 * clip.X + toView.M42 * clip.Y + toView.M43 * clip.Z + toView.M44 * clip.W);
            Assert.True(Vector3.Distance(view, new Vector3(back.X, back.Y, back.Z) / back.W) < 1e-2f, $"{view} came back as {back}");
        }
    }

    [Fact]
    public void MainCameraCarryingNoPostprocessing_DrawsNoOutline_FromItsFirstFrame()
    {
        var (host, camera) = MainScene(withoutPostprocessing: true);
        var asked = new List<bool>();
        // The question is put inside the render callback, so the list holds one answer per
        // rendered frame and the comparison checks their number too.
        host.Render = () => asked.Add(RenderPipeline.OutlineFor(camera) is not null);

        host.Step(4);

        Assert.Equal(new[] { false, false, false, false }, asked);
    }

    /// <summary>
    /// Counterpart of the test above: without it, a pipeline that drew no outline for any camera
    /// would pass there.
    /// </summary>
    [Fact]
    public void MainCamera_DrawsTheOutline_FromItsFirstFrame()
    {
        var (host, camera) = MainScene();
        var asked = new List<bool>();
        host.Render = () => asked.Add(RenderPipeline.OutlineFor(camera) is not null);

        host.Step(2);

        Assert.Equal(new[] { true, true }, asked);
    }
}
