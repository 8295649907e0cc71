/*
 * Separates Ad from the advertising network behind it; a show's outcome arrives through the resume
 * callback.
 */
namespace Harvest.Ads;

/// <summary>An advertising network adapter.</summary>
public interface IAdProvider
{
    void Initialize();
    bool TryShowInterstitial(AdResume resume);
    bool RewardedAdLoaded();
    IEnumerator TryShowRewarded(RewardedAdResume resume);
    void TryShowRewardedWrapper(Component owner, RewardedAdResume resume);
}
