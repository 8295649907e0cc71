using System.Globalization;
using Harvest.Platform.Services;

namespace Harvest.Ads;

/// <summary>
/// The one service through which the game reaches advertising and event logging. A singleton: the first instance
/// stays, later ones remove their object on creation. On its first frame it connects install attribution,
/// initialises analytics and the advertising kit, and creates the kit adapter.
/// </summary>
public sealed class Ad : Component
{
    private sealed class InstanceSlot { public Ad? Value = null; }

    /// <summary>One game event waiting to be written.</summary>
    private readonly record struct LogEv(string name, float value, Dictionary<string, object>? parameters);

    private IAdProvider? adProvider;
    private AttributionHandle? attribution;
    private readonly List<LogEv> evQueue = new();
    private readonly float adPoints = 0f;
    private bool duplicate;

    public static Ad? Instance => Engine.Current?.Slot<InstanceSlot>().Value;

    /// <summary>
    /// The install-attribution API key: a setting (environment or settings file), never part of the code and never
    /// logged. Null when none is configured.
    /// </summary>
    public static string? ATTRIBUTION_SDK_KEY =>
        Engine.Current is { } engine ? PlatformServices.Of(engine).Settings.AttributionKey : null;

    /// <summary>The advertising network adapter, once the first frame has run.</summary>
    public IAdProvider? Provider => adProvider;

    /// <summary>Builds the adapter on the first frame; the default talks to the platform's advertising kit.</summary>
    public Func<Ad, IAdProvider>? ProviderFactory { get; set; }

    protected override void Awake()
    {
        var slot = Engine.Slot<InstanceSlot>();
        if (slot.Value.IsAlive())
        {
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        slot.Value = this;
        Clock.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        if (duplicate) return;
        var services = PlatformServices.Of(Engine);
        ConnectAttribution(services);
        services.Analytics.Initialize();
        Log.Info("VexloKit:Initialized");
        services.Ads.Initialize();
        adProvider = ProviderFactory?.Invoke(this) ?? new VexloKitAd(new PlatformAdKit(services.Ads), Log);
        adProvider.Initialize();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (duplicate || paused) return;
        ConnectAttribution(PlatformServices.Of(Engine));
    }

    protected override void OnDestroy()
    {
        var slot = Engine.Slot<InstanceSlot>();
        if (slot.Value == this) slot.Value = null;
    }

    private void ConnectAttribution(PlatformServices services)
    {
        attribution = services.Attribution.GetHandle(ATTRIBUTION_SDK_KEY);
        attribution.Connect();
    }

    /// <summary>Queues one game event and writes the queue to the debug log at once.</summary>
    public void LogEvent(string ev, float value, Dictionary<string, object>? parameters)
    {
        evQueue.Add(new LogEv(ev, value, parameters));
        FlushLog();
    }

    private void FlushLog()
    {
        for (int i = 0; i < evQueue.Count; i++)
        {
            var e = evQueue[i];
            Log.Info(string.Format(CultureInfo.InvariantCulture, "FBLOG: {0}, value={1}", e.name, FormatFloat(e.value)));
        }
        evQueue.Clear();
    }

    /// <summary>Reports ad points and hands back to the caller at once.</summary>
    public void addAdPoints(float points, AdResume resume)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "addAdPoints added={0}, total={1}", FormatFloat(points), FormatFloat(adPoints)));
        resume();
    }

    public bool TryShowInterstitial(AdResume resume) => adProvider?.TryShowInterstitial(resume) ?? false;

    public bool RewardedAdLoaded() => adProvider?.RewardedAdLoaded() ?? false;

    /// <summary>Shows a rewarded advertisement whose polling is owned by <paramref name="owner"/>, or answers false at once.</summary>
    public void TryShowRewarded(Component owner, RewardedAdResume resume)
    {
        if (RewardedAdLoaded())
        {
            adProvider!.TryShowRewardedWrapper(owner, resume);
            return;
        }
        resume(false);
    }

    /// <summary>A float as the log writes it: general format, at most 7 significant digits, invariant culture.</summary>
    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
