namespace Harvest.Effects;

/// <summary>
/// A global post-processing volume: its profile's overridden settings are blended over the defaults by
/// <see cref="weight"/>, volumes of lower <see cref="priority"/> first.
/// </summary>
public sealed class PostProcessVolume : Component
{
    internal sealed class Registry { public readonly List<PostProcessVolume> Volumes = new(); }

    public PostProcessOutline? profile;
    public float weight = 1f;
    public float priority;

    protected override void OnEnable() => Engine.Slot<Registry>().Volumes.Add(this);

    protected override void OnDisable() => Engine.Slot<Registry>().Volumes.Remove(this);
}
