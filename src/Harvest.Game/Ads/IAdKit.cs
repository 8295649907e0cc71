using Harvest.Platform.Services;

namespace Harvest.Ads;

/// <summary>The calls the adapter makes on the publisher's advertising kit.</summary>
public interface IAdKit
{
    void LoadRewarded(AdLoadRequest request);
    void ShowRewarded(AdShowRequest request, int level);
    void ShowInterstitial(AdShowRequest request, int level);
}
