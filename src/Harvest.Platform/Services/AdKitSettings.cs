namespace Harvest.Platform.Services;

/// <summary>How the simulated advertising kit behaves; read from <c>settings.json</c> ("ads") or set by a host.</summary>
public sealed class AdKitSettings
{
    /// <summary>Seconds of game time a rewarded load takes.</summary>
    public float LoadDelay { get; set; } = 0.5f;

    /// <summary>Whether loads succeed (and interstitials have something to show).</summary>
    public bool Fill { get; set; } = true;

    /// <summary>When set, every show fails to display with this error code.</summary>
    public int? DisplayFailureCode { get; set; }

    /// <summary>Whether the simulated player watches a rewarded advertisement to the end (headless runs).</summary>
    public bool WatchToEnd { get; set; } = true;

    /// <summary>Seconds of game time an advertisement runs before it can be closed with its reward.</summary>
    public float AdDuration { get; set; } = 5f;

    /// <summary>
    /// Headless: an open advertisement resolves by itself once its duration has run. A window host turns this off
    /// and lets the player close the card.
    /// </summary>
    public bool AutoResolve { get; set; } = true;

    public string RewardedAdUnitId { get; set; } = "harvest-rewarded";
    public string InterstitialAdUnitId { get; set; } = "harvest-interstitial";
    public AdReward Reward { get; set; } = new("coins", 1);
}
