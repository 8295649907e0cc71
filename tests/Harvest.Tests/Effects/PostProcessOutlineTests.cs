/*
 * Checks how outline settings held in volumes are blended and turned into the property sheet for
 * the shader. `BuildCamera` puts a camera, a `PostProcessLayer` and a `PostProcessVolume` with an
 * empty profile on one object; tests override settings and call `RenderOutline`, which starts from
 * the defaults, applies the enabled volumes in priority order and returns the sheet, or null when
 * there is nothing to draw. Most tests need no frame to be run; the one about switching off steps
 * the host, because it is about what happens from the first frame on.
 */
using System.Numerics;
using Harvest.Effects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Effects;

public class PostProcessOutlineTests
{
    private const float Tolerance = 1e-5f;

    private readonly HeadlessHost host = new();

    /// <summary>
    /// The new profile overrides nothing, so the outline starts at its defaults. The lens is fixed
    /// because the clip-to-view test relies on it: half height 12, half width 12 × 9 / 16 = 6.75.
    /// </summary>
    private (PostProcessLayer layer, PostProcessVolume volume) BuildCamera(string name = "camera", bool withoutPostprocessing = false)
    {
        var obj = new GameObject(host.Engine, name);
        var camera = obj.AddComponent<Camera>();
        camera.Aspect = 9f / 16f;
        camera.OrthographicSize = 12f;
        var layer = obj.AddComponent<PostProcessLayer>();
        var volume = obj.AddComponent<PostProcessVolume>();
        volume.profile = new PostProcessOutline();
        if (withoutPostprocessing) obj.AddComponent<NoPostprocessingAndroid>();
        return (layer, volume);
    }

    [Fact]
    public void Defaults_ReachTheShaderAsTheyStand()
    {
        var (layer, _) = BuildCamera();

        var sheet = layer.RenderOutline()!;

        Assert.Equal("Hidden/Quarnel/Outline Post Process", sheet.ShaderName);
        Assert.Equal(0, sheet.Pass);
        Assert.Equal(1f, sheet.GetFloat("_Scale"));
        Assert.Equal(Color.White, sheet.GetColor("_Color"));
        Assert.Equal(1.5f, sheet.GetFloat("_DepthThreshold"));
        Assert.Equal(0.5f, sheet.GetFloat("_DepthNormalThreshold"));
        Assert.Equal(7f, sheet.GetFloat("_DepthNormalThresholdScale"));
        Assert.Equal(0.4f, sheet.GetFloat("_NormalThreshold"));
        // Blending must not mark a setting as overridden when no volume overrides it.
        Assert.All(layer.Blended.Parameters, p => Assert.False(p.overrideState));
    }

    [Theory]
    [InlineData("scale", 2f, "_Scale", 2f)]     // an integer 2 arrives as 2.0
    [InlineData("depthThreshold", 0.25f, "_DepthThreshold", 0.25f)]
    [InlineData("depthNormalThreshold", 0.8f, "_DepthNormalThreshold", 0.8f)]
    [InlineData("depthNormalThreshold", 1.7f, "_DepthNormalThreshold", 1f)] // kept inside its range
    [InlineData("depthNormalThresholdScale", 3f, "_DepthNormalThresholdScale", 3f)]
    [InlineData("normalThreshold", -0.2f, "_NormalThreshold", 0f)]
    public void OverriddenSetting_ReachesItsShaderProperty(string setting, float value, string property, float expected)
    {
        var (layer, volume) = BuildCamera();
        var profile = volume.profile!;
        // A name without a case would override nothing, and the assertion would then see the
        // property's default.
        switch (setting)
        {
            case "scale": profile.scale.Override((int)value); break;
            case "depthThreshold": profile.depthThreshold.Override(value); break;
            case "depthNormalThreshold": profile.depthNormalThreshold.Override(value); break;
            case "depthNormalThresholdScale": profile.depthNormalThresholdScale.Override(value); break;
            case "normalThreshold": profile.normalThreshold.Override(value); break;
        }

        Assert.Equal(expected, layer.RenderOutline()!.GetFloat(property), Tolerance);
    }

    [Fact]
    public void Volume_BlendsOnlyWhatItOverrides_ByItsWeight()
    {
        var (layer, volume) = BuildCamera();
        volume.weight = 0.5f;
        var profile = volume.profile!;
        profile.depthThreshold.Override(3.5f);
        profile.scale.Override(4);
        profile.color.Override(new Color(0, 0, 0, 1));
        profile.normalThreshold.value = 0.9f; // changed but not overridden: does not count

        var sheet = layer.RenderOutline()!;

        // 1.5 + (3.5 - 1.5) × 0.5 = 2.5.
        Assert.Equal(2.5f, sheet.GetFloat("_DepthThreshold"), Tolerance);
        Assert.Equal(2f, sheet.GetFloat("_Scale"));           // 1 + 3 × 0.5 = 2.5, truncated
        // Red, green and blue go half way from 1 to 0; alpha is 1 on both sides and stays there.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sheet.GetColor("_Color"));
        Assert.Equal(0.4f, sheet.GetFloat("_NormalThreshold"));
    }

    [Fact]
    public void Volumes_BlendInPriorityOrder_WhateverTheirCreationOrder()
    {
        var (layer, high) = BuildCamera();
        high.priority = 2f;
        high.weight = 0.5f;
        high.profile!.depthThreshold.Override(5f);
        // This volume sits on an object without a camera and still counts for the layer. It is
        // created after `high`, so blending in creation order would end at 3 and not at the 4
        // expected below.
        var low = new GameObject(host.Engine, "global volume").AddComponent<PostProcessVolume>();
        low.priority = 1f;
        low.profile = new PostProcessOutline();
        low.profile.depthThreshold.Override(3f);

        // Low first takes 3, then high moves half way to 5.
        Assert.Equal(4f, layer.RenderOutline()!.GetFloat("_DepthThreshold"), Tolerance);

        // Changed between two calls on the same layer, so an order remembered from the first call
        // would still give 4.
        high.priority = 0f; // now high first (half way to 5: 3.25), then low takes 3
        Assert.Equal(3f, layer.RenderOutline()!.GetFloat("_DepthThreshold"), Tolerance);
    }

    [Fact]
    public void Blending_StartsFromTheDefaultsEveryFrame()
    {
        var (layer, volume) = BuildCamera();
        volume.weight = 0.5f;
        volume.profile!.depthThreshold.Override(3.5f);

        layer.RenderOutline();
        // Had the second call gone on from the first one's 2.5, it would have reached 2.5 + (3.5 -
        // 2.5) × 0.5 = 3.
        var sheet = layer.RenderOutline()!;

        Assert.Equal(2.5f, sheet.GetFloat("_DepthThreshold"), Tolerance);
    }

    [Fact]
    public void ClipToView_UndoesTheCamerasProjection()
    {
        var (layer, _) = BuildCamera();
        var camera = layer.GetComponent<Camera>()!;
        var sheet = layer.RenderOutline()!;
        var clipToView = sheet.GetMatrix("_ClipToView");

        foreach (var view in new[] { new Vector3(1, 2, 30), new Vector3(-6.75f, 12f, 0.3f), new Vector3(3, -4, 999) })
        {
            var clip = Vector4.Transform(new Vector4(view, 1f), camera.ProjectionMatrix);
            // The sheet's matrix is used here in the row-vector order of System.Numerics, the same
            // as the projection.
            var back = Vector4.Transform(clip, clipToView);
            Assert.True(Vector3.Distance(view, new Vector3(back.X, back.Y, back.Z) / back.W) < 1e-3f, $"{view} came back as {back}");
        }
        // The view's top-right corner at the far plane.
        var corner = Vector4.Transform(new Vector4(1, 1, 1, 1), clipToView);
        Assert.Equal(12f * 9f / 16f, corner.X, Tolerance);
        Assert.Equal(12f, corner.Y, Tolerance);
        Assert.Equal(camera.FarClip, corner.Z, 1e-2f);
    }

    /// <summary>
    /// Since the same sheet comes back, a later call overwrites what an earlier result shows: read
    /// the values before rendering again.
    /// </summary>
    [Fact]
    public void Sheet_IsOnePerShader_ReusedEveryFrame()
    {
        var (layer, _) = BuildCamera();
        Assert.Same(layer.RenderOutline(), layer.RenderOutline());
    }

    [Fact]
    public void Camera_WithoutAnyVolume_DrawsNoOutline()
    {
        var (layer, volume) = BuildCamera();
        // A disabled volume counts as absent, and the result is then null, not a sheet of
        // defaults.
        volume.Enabled = false;
        Assert.Null(layer.RenderOutline());
    }

    [Fact]
    public void CameraCarryingNoPostprocessing_DrawsNoOutline_FromItsFirstFrame()
    {
        var (plain, _) = BuildCamera("plain camera");
        var (switchedOff, volume) = BuildCamera("phone camera", withoutPostprocessing: true);
        volume.priority = -1f;
        var seen = new List<(bool plain, bool switchedOff)>();
        // Both cameras are asked in the same frame, so switching one off must leave the other's
        // outline alone.
        host.Render = () => seen.Add((plain.RenderOutline() is not null, switchedOff.RenderOutline() is not null));

        host.Step(3);

        Assert.Equal(Enumerable.Repeat((true, false), 3), seen);
        // The layer and the volume are disabled, not removed, so both can still be inspected after
        // the run.
        Assert.False(switchedOff.Enabled);
        Assert.False(volume.Enabled);
    }
}
