using Harvest.Platform.Ui;

namespace Harvest.Ads;

/// <summary>
/// The test screen's driver: shows whether a rewarded advertisement is ready and, from its button, shows a rewarded
/// advertisement or an interstitial and reports how it went.
/// </summary>
public sealed class AdTester : Component
{
    public Text? Status;
    public Text? Msg;
    /// <summary>True: this tester shows rewarded advertisements; false: interstitials.</summary>
    public bool RewardedAd;

    protected override void Update()
    {
        if (!RewardedAd || Status is null) return;
        var ad = Ad.Instance;
        if (ad is null) return;
        // Each query also asks the kit to load one.
        Status.Value = ad.RewardedAdLoaded() ? "Rewarded loaded" : "Rewarded not loaded";
    }

    public void OnClick()
    {
        SetMsg("Showing Ad...");
        var ad = Ad.Instance;
        if (ad is null) return;
        if (RewardedAd)
        {
            ad.TryShowRewarded(this, finished =>
                SetMsg(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rewarded Ad Finished, res={0}", finished)));
        }
        else
        {
            _ = ad.TryShowInterstitial(() => SetMsg("Interstitial Ad Finished"));
        }
    }

    private void SetMsg(string text)
    {
        if (Msg is not null) Msg.Value = text;
    }
}
