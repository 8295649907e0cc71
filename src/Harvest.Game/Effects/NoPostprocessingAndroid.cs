namespace Harvest.Effects;

/// <summary>Switches post-processing, the outline included, off for the camera on its object from its first frame on.</summary>
public sealed class NoPostprocessingAndroid : Component
{
    protected override void Start()
    {
        var layer = GetComponent<PostProcessLayer>();
        if (layer is not null) layer.Enabled = false;
        var volume = GetComponent<PostProcessVolume>();
        if (volume is not null) volume.Enabled = false;
    }
}
