using Harvest.Effects;

namespace Harvest.Content;

/// <summary>The main camera's post-processing: a layer and a global volume whose profile gives the game its dark outline.</summary>
public static class CameraLook
{
    /// <summary>The outline's ink: a deep warm brown, darker than any theme's ground or crops.</summary>
    public static readonly Color OutlineColor = new(0.10f, 0.08f, 0.05f, 0.7f);

    /// <summary>Adds the post-processing layer and the outline volume to a camera's object.</summary>
    public static PostProcessVolume Attach(GameObject cameraObject)
    {
        cameraObject.AddComponent<PostProcessLayer>();
        var volume = cameraObject.AddComponent<PostProcessVolume>();
        volume.profile = OutlineProfile();
        return volume;
    }

    /// <summary>
    /// The authored overrides: the dark colour; a depth step of a fraction of a crop's height counts as an edge,
    /// so crops stand out from the ground; normals must turn well apart, so only real creases are drawn.
    /// </summary>
    public static PostProcessOutline OutlineProfile()
    {
        var profile = new PostProcessOutline();
        profile.color.Override(OutlineColor);
        profile.scale.Override(1);
        profile.depthThreshold.Override(0.35f);
        profile.depthNormalThreshold.Override(0.5f);
        profile.depthNormalThresholdScale.Override(7f);
        profile.normalThreshold.Override(0.85f);
        return profile;
    }
}
