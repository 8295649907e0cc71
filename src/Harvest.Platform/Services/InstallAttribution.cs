using Harvest.Platform.Diagnostics;

namespace Harvest.Platform.Services;

/// <summary>
/// Install attribution. Its API key is a setting: the environment variable <see cref="KeyEnvironmentVariable"/>,
/// else <c>"attributionKey"</c> in <c>settings.json</c> in the data directory. The key is never written to any log.
/// On a desktop there is no install to attribute, so connecting is recorded (and logged, without the key).
/// </summary>
public sealed class InstallAttribution
{
    public const string KeyEnvironmentVariable = "HARVEST_ATTRIBUTION_KEY";
    public const int KeyLength = 32;

    private readonly DebugLog log;
    private bool reportedMissingKey;

    public InstallAttribution(DebugLog log, string? configuredKey)
    {
        this.log = log;
        ConfiguredKey = string.IsNullOrWhiteSpace(configuredKey) ? null : configuredKey.Trim();
    }

    /// <summary>The key from the settings, for the code that asks for a handle; null when none is configured.</summary>
    public string? ConfiguredKey { get; }

    public int ConnectCount { get; private set; }
    public bool IsConnected { get; private set; }

    /// <summary>32 characters, upper-case letters and digits, as the attribution service issues them.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key is null || key.Length != KeyLength) return false;
        foreach (char c in key)
        {
            if (c is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9'))) return false;
        }
        return true;
    }

    public AttributionHandle GetHandle(string? apiKey) => new(this, IsValidKey(apiKey));

    internal void Connect(AttributionHandle handle)
    {
        if (!handle.HasValidKey)
        {
            if (reportedMissingKey) return;
            reportedMissingKey = true;
            log.Info($"InstallAttribution: no valid API key (set {KeyEnvironmentVariable} or \"attributionKey\" in settings.json); attribution is off.");
            return;
        }
        ConnectCount++;
        IsConnected = true;
        log.Info("InstallAttribution: connected");
    }
}
