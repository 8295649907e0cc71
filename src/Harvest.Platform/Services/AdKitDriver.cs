using Harvest.Platform.Scene;

namespace Harvest.Platform.Services;

/// <summary>
/// Ticks the engine's advertising kit once per frame, in the per-frame phase, so the kit's callbacks land before the
/// frame's sequences resume. Put exactly one on a long-lived object (the ad service's).
/// </summary>
public sealed class AdKitDriver : Component
{
    // Looked up every frame (no allocation) so a set installed after this component was created is still the one ticked.
    protected override void Update() => PlatformServices.Of(Engine).Ads.Tick(Clock.DeltaTime);
}
