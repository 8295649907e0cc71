namespace Harvest.Platform.Services;

/// <summary>How the simulated advertising kit behaves; read from <c>settings.json</c> ("ads") or set by a host.</summary>
public sealed class AdKitSettings
{
    /// <summary>
    /// The longest a rewarded load may take, and an advertisement may run, in seconds of game time. Real ones take
    /// seconds; a longer time would only keep the player from every advertisement.
    /// </summary>
    public const float LongestSeconds = 60f;

    private const float DefaultLoadDelay = 0.5f, DefaultAdDuration = 5f;

    private float loadDelay = DefaultLoadDelay;
    private float adDuration = DefaultAdDuration;

    /// <summary>Seconds of game time a rewarded load takes, from 0 to <see cref="LongestSeconds"/>.</summary>
    public float LoadDelay
    {
        get => loadDelay;
        set => loadDelay = InRange(value, DefaultLoadDelay);
    }

    /// <summary>Whether loads succeed (and interstitials have something to show).</summary>
    public bool Fill { get; set; } = true;

    /// <summary>When set, every show fails to display with this error code.</summary>
    public int? DisplayFailureCode { get; set; }

    /// <summary>Whether the simulated player watches a rewarded advertisement to the end (headless runs).</summary>
    public bool WatchToEnd { get; set; } = true;

    /// <summary>
    /// Seconds of game time an advertisement runs before it can be closed with its reward, from 0 to
    /// <see cref="LongestSeconds"/>.
    /// </summary>
    public float AdDuration
    {
        get => adDuration;
        set => adDuration = InRange(value, DefaultAdDuration);
    }

    /// <summary>
    /// Headless: an open advertisement resolves by itself once its duration has run. A window host turns this off
    /// and lets the player close the card.
    /// </summary>
    public bool AutoResolve { get; set; } = true;

    public string RewardedAdUnitId { get; set; } = "harvest-rewarded";
    public string InterstitialAdUnitId { get; set; } = "harvest-interstitial";
    public AdReward Reward { get; set; } = new("coins", 1);

    /// <summary>A time of 0 to <see cref="LongestSeconds"/>; one that is no number at all gets the default.</summary>
    public static float InRange(float seconds, float fallback) =>
        float.IsNaN(seconds) ? fallback : Math.Clamp(seconds, 0f, LongestSeconds);
}
