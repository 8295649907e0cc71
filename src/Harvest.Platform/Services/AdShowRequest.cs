namespace Harvest.Platform.Services;

/// <summary>
/// How a show is asked for and how its outcome is told: placement, level and five callback lists. One request can be
/// reused for any number of shows. Every callback receives the advertisement unit identifier.
/// </summary>
public sealed class AdShowRequest
{
    /// <summary>Lets the kit send its own analytics events for the advertisement (the simulated kit keeps none).</summary>
    public bool SendAnalyticsEvents { get; set; }
    public string Placement { get; set; } = "";
    public int Level { get; set; }

    public event Action<string>? Displayed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    /// <summary>The advertisement could not be shown; the second argument is the kit's error code.</summary>
    public event Action<string, int>? FailedToDisplay;
    public event Action<string, AdReward>? RewardReceived;

    internal void RaiseDisplayed(string unit) => Displayed?.Invoke(unit);
    internal void RaiseClicked(string unit) => Clicked?.Invoke(unit);
    internal void RaiseHidden(string unit) => Hidden?.Invoke(unit);
    internal void RaiseFailedToDisplay(string unit, int error) => FailedToDisplay?.Invoke(unit, error);
    internal void RaiseRewardReceived(string unit, AdReward reward) => RewardReceived?.Invoke(unit, reward);
}
