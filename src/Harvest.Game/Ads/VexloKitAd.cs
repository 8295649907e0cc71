using Harvest.Platform.Diagnostics;
using Harvest.Platform.Services;

namespace Harvest.Ads;

/// <summary>
/// The advertising network adapter over the publisher's kit. The kit's callbacks only set three flags; a timed
/// sequence on the frame loop polls them, so the game's callback runs on the frame loop and at most once per show.
/// </summary>
public sealed class VexloKitAd : IAdProvider
{
    public const string RewardedPlacement = "rewarded_video";
    public const string InterstitialPlacement = "interstitial_video";

    private readonly IAdKit kit;
    private readonly DebugLog log;

    private AdShowRequest? _ShowRewardedAdRequest;
    private AdShowRequest? _ShowInterstitialRequest;
    private bool rewardAdLoaded;
    private bool rewardWatched;
    private bool AdEnd = true;

    // One load request serves every readiness poll: the kit answers each poll on it separately, and polling
    // every frame then costs no allocation.
    private readonly AdLoadRequest rewardedLoad = new();
    private AdResume? interstitialResume;

    public VexloKitAd(IAdKit kit, DebugLog log)
    {
        this.kit = kit;
        this.log = log;
        rewardedLoad.Loaded += OnRewardLoaded;
        rewardedLoad.LoadFailed += OnRewardLoadFailed;
    }

    /// <summary>The last load result the kit reported for rewarded advertisements, until one is shown.</summary>
    public bool IsRewardLoaded => rewardAdLoaded;

    /// <summary>True while no rewarded show is running.</summary>
    public bool IsIdle => AdEnd;

    public void Initialize()
    {
        log.Info("VexloKitAds.Initialize");
        _ShowRewardedAdRequest = BuildRewardedRequest();
        _ShowInterstitialRequest = BuildInterstitialRequest();
    }

    private AdShowRequest BuildRewardedRequest()
    {
        var r = new AdShowRequest();
        r.Displayed += unit =>
        {
            // A shown advertisement is used up: until the kit has loaded the next one there is nothing to show, and
            // a button that still offered one would only get "not loaded" from the kit.
            rewardAdLoaded = false;
            log.Info("Displayed Rewarded Ad :: Ad Unit ID = " + unit);
        };
        r.Clicked += unit => log.Info("Clicked Rewarded Ad :: Ad Unit ID = " + unit);
        r.Hidden += unit =>
        {
            log.Info("Closed Rewarded Ad :: Ad Unit ID = " + unit);
            AdEnd = true;
        };
        r.FailedToDisplay += (unit, error) =>
        {
            // Ready or not, the next readiness poll asks the kit again, and its answer decides.
            rewardAdLoaded = false;
            log.Error("Failed To Display Rewarded Ad :: Error = " + Decimal(error) + " :: Ad Unit ID = " + unit);
            AdEnd = true;
        };
        r.RewardReceived += (unit, reward) =>
        {
            rewardWatched = true;
            AdEnd = true;
            log.Info("Received Reward :: Reward = " + reward + " :: Ad Unit ID = " + unit);
            log.Info("RewardWatched = true");
        };
        r.SendAnalyticsEvents = true;
        r.Placement = RewardedPlacement;
        r.Level = 0;
        return r;
    }

    private AdShowRequest BuildInterstitialRequest()
    {
        var r = new AdShowRequest();
        r.Displayed += unit => log.Info("Displayed Interstitial :: Ad Unit ID = " + unit);
        r.Clicked += unit => log.Info("Clicked Interstitial :: Ad Unit ID = " + unit);
        r.Hidden += unit =>
        {
            log.Info("Closed Interstitial :: Ad Unit ID = " + unit);
            EndInterstitial();
        };
        r.FailedToDisplay += (unit, error) =>
        {
            log.Error("Failed To Display Interstitial :: Error = " + Decimal(error) + " :: Ad Unit ID = " + unit);
            EndInterstitial();
        };
        r.SendAnalyticsEvents = true;
        r.Placement = InterstitialPlacement;
        r.Level = 0;
        return r;
    }

    /// <summary>Shows an interstitial; its callback runs once, when the kit reports it closed or failed.</summary>
    public bool TryShowInterstitial(AdResume resume)
    {
        interstitialResume = resume;
        kit.ShowInterstitial(_ShowInterstitialRequest!, -1);
        return true;
    }

    private void EndInterstitial()
    {
        var resume = interstitialResume;
        interstitialResume = null;
        resume?.Invoke();
    }

    /// <summary>
    /// Asks the kit for a rewarded advertisement and tells whether one is ready by what it reported since the last
    /// show.
    /// </summary>
    public bool RewardedAdLoaded()
    {
        kit.LoadRewarded(rewardedLoad);
        return rewardAdLoaded;
    }

    private void OnRewardLoaded(string unit)
    {
        rewardAdLoaded = true;
        log.Info("VexloKit :On RewardLoad Success");
    }

    private void OnRewardLoadFailed(string unit, int error)
    {
        rewardAdLoaded = false;
        log.Info("VexloKit :On RewardLoad Failed");
    }

    public IEnumerator TryShowRewarded(RewardedAdResume resume)
    {
        rewardWatched = false;
        AdEnd = false;
        if (!RewardedAdLoaded())
        {
            Ad.Instance?.LogEvent("RewardedAdNotLoaded", 0f, null);
            resume(false);
            log.Info("Ad.reloadRewarded");
            yield break;
        }
        kit.ShowRewarded(_ShowRewardedAdRequest!, -1);
        log.Info("RewardWatched" + (rewardWatched ? "True" : "False"));
        while (!AdEnd) yield return null;
        resume(rewardWatched);
        log.Info("Ad.reloadRewarded");
    }

    public void TryShowRewardedWrapper(Component owner, RewardedAdResume resume) => owner.StartSequence(TryShowRewarded(resume));

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
