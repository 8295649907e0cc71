namespace Harvest.Platform.Services;

/// <summary>The install-attribution connection for one API key. The key itself is never shown.</summary>
public sealed class AttributionHandle
{
    private readonly InstallAttribution owner;

    internal AttributionHandle(InstallAttribution owner, bool hasValidKey)
    {
        this.owner = owner;
        HasValidKey = hasValidKey;
    }

    public bool HasValidKey { get; }

    /// <summary>Connects to the attribution service; without a valid key it stays off (one log line says so).</summary>
    public void Connect() => owner.Connect(this);

    public override string ToString() => HasValidKey ? "AttributionHandle(key set)" : "AttributionHandle(no valid key)";
}
