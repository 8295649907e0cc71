/*
 * Forwards each IAdKit call unchanged to the platform's AdKit, so an adapter such as VexloKitAd
 * depends only on the interface and can be given another kit.
 */
using Harvest.Platform.Services;

namespace Harvest.Ads;

/// <summary>The platform's simulated advertising kit behind the adapter's kit calls.</summary>
public sealed class PlatformAdKit : IAdKit
{
    private readonly AdKit kit;

    public PlatformAdKit(AdKit kit) { this.kit = kit; }

    public void LoadRewarded(AdLoadRequest request) => kit.LoadRewarded(request);
    public void ShowRewarded(AdShowRequest request, int level) => kit.ShowRewarded(request, level);
    public void ShowInterstitial(AdShowRequest request, int level) => kit.ShowInterstitial(request, level);
}
