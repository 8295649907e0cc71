using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// Post-processing for the camera on its object: blends the enabled volumes into the outline settings and prepares
/// the outline pass. Disabling it switches post-processing off for that camera.
/// </summary>
public sealed class PostProcessLayer : Component
{
    private readonly PostProcessOutline blended = new();
    private readonly PostProcessOutlineRenderer outlineRenderer = new();
    private readonly PropertySheetFactory sheets = new();

    /// <summary>The settings as last blended by <see cref="RenderOutline"/>.</summary>
    public PostProcessOutline Blended => blended;

    /// <summary>
    /// The outline pass to draw for this frame, or null when post-processing is off for this camera or no volume
    /// brings the outline in.
    /// </summary>
    public PropertySheet? RenderOutline()
    {
        if (!IsActiveAndEnabled) return null;
        var camera = GetComponent<Camera>();
        if (camera is null) return null;
        if (!Blend()) return null;
        return outlineRenderer.Render(blended, camera, sheets);
    }

    private bool Blend()
    {
        var volumes = Engine.Slot<PostProcessVolume.Registry>().Volumes;
        SortByPriority(volumes);
        blended.ResetToDefaults();
        bool any = false;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (v.profile is null || v.weight <= 0f) continue;
            blended.BlendIn(v.profile, v.weight);
            any = true;
        }
        return any;
    }

    // Insertion sort: stable and allocation-free, and the list is almost always in order already.
    private static void SortByPriority(List<PostProcessVolume> volumes)
    {
        for (int i = 1; i < volumes.Count; i++)
        {
            var v = volumes[i];
            int j = i - 1;
            while (j >= 0 && volumes[j].priority > v.priority)
            {
                volumes[j + 1] = volumes[j];
                j--;
            }
            volumes[j + 1] = v;
        }
    }
}
