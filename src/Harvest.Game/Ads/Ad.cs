namespace Harvest.Ads;

/// <summary>The one service through which the game reaches advertising and event logging.</summary>
public sealed class Ad : Component
{
    private sealed class InstanceSlot { public Ad? Value = null; }

    public static Ad? Instance => Engine.Current?.Slot<InstanceSlot>().Value;

    public void LogEvent(string ev, float value, Dictionary<string, object>? parameters) { _ = ev; _ = value; _ = parameters; } // SKELETON(flow)
    public void addAdPoints(float points, AdResume resume) { _ = points; resume(); } // SKELETON(flow)
    public bool TryShowInterstitial(AdResume resume) { _ = resume; return false; } // SKELETON(flow)
    public bool RewardedAdLoaded() => false; // SKELETON(flow)
    public void TryShowRewarded(Component owner, RewardedAdResume resume) { _ = owner; resume(false); } // SKELETON(flow)
}
