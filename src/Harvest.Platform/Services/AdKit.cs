namespace Harvest.Platform.Services;

/// <summary>
/// A simulated publisher advertising kit: rewarded loads take <see cref="AdKitSettings.LoadDelay"/> and succeed
/// when there is fill; a shown advertisement stays open (<see cref="Open"/>) until the player closes it or, headless,
/// until its duration has run. Closing before the countdown ends grants no reward.
/// <para>
/// Callbacks never fire inside a request: every answer, even one that is known at once, is delivered by
/// <see cref="Tick"/>, which the engine drives once per frame through <see cref="AdKitDriver"/> (its per-frame phase).
/// A show requested in one frame is displayed (or fails) in the next.
/// </para>
/// </summary>
public sealed class AdKit
{
    public const int ErrorNoFill = 204;
    public const int ErrorNotLoaded = 1001;
    public const int ErrorAlreadyShowing = 1002;
    public const int ErrorNotInitialized = 1003;

    // Game time is summed frame by frame in floats; without slack a 0.3 s load at 0.1 s frames would take a fourth frame.
    internal const float TimeTolerance = 1e-5f;

    // Each queue has a spare, swapped in while it is delivered: callbacks that ask again land in the fresh one.
    private List<AdLoadRequest> waitingForLoad = new(), waitingSpare = new();
    private List<AdLoadRequest> answeringNow = new(), answeringSpare = new();
    private List<AdLoadRequest> failingNow = new(), failingSpare = new();
    private readonly List<(AdShowRequest request, string unit, int error)> refusedShows = new();
    private (AdKind kind, AdShowRequest request, int level)? requestedShow;
    private float loadRemaining;
    private bool closeRequested;
    private bool clickRequested;

    public AdKit(AdKitSettings? settings = null)
    {
        Settings = settings ?? new AdKitSettings();
    }

    public AdKitSettings Settings { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>A rewarded advertisement is loaded and waiting to be shown.</summary>
    public bool IsRewardedReady { get; private set; }

    public bool IsLoadingRewarded { get; private set; }

    /// <summary>The advertisement on screen, or null.</summary>
    public OpenAd? Open { get; private set; }

    public int RewardedLoadRequests { get; private set; }
    public int RewardedShowRequests { get; private set; }
    public int InterstitialShowRequests { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
    }

    /// <summary>Asks for a rewarded advertisement; the request hears "loaded" or "load failed" on a later tick.</summary>
    public void LoadRewarded(AdLoadRequest request)
    {
        RewardedLoadRequests++;
        if (!IsInitialized) { failingNow.Add(request); return; }
        if (IsRewardedReady) { answeringNow.Add(request); return; }
        waitingForLoad.Add(request);
        if (!IsLoadingRewarded)
        {
            IsLoadingRewarded = true;
            loadRemaining = Settings.LoadDelay;
        }
    }

    public void ShowRewarded(AdShowRequest request, int level)
    {
        RewardedShowRequests++;
        RequestShow(AdKind.Rewarded, request, level);
    }

    public void ShowInterstitial(AdShowRequest request, int level)
    {
        InterstitialShowRequests++;
        RequestShow(AdKind.Interstitial, request, level);
    }

    /// <summary>The player closes the open card; resolved on the next tick.</summary>
    public void Close()
    {
        if (Open is not null) closeRequested = true;
    }

    /// <summary>The player clicks the open card; reported on the next tick.</summary>
    public void Click()
    {
        if (Open is not null) clickRequested = true;
    }

    private void RequestShow(AdKind kind, AdShowRequest request, int level)
    {
        string unit = UnitOf(kind);
        if (!IsInitialized) refusedShows.Add((request, unit, ErrorNotInitialized));
        else if (Open is not null || requestedShow is not null) refusedShows.Add((request, unit, ErrorAlreadyShowing));
        else requestedShow = (kind, request, level);
    }

    private string UnitOf(AdKind kind) => kind == AdKind.Rewarded ? Settings.RewardedAdUnitId : Settings.InterstitialAdUnitId;

    /// <summary>Advances the kit by <paramref name="dt"/> seconds of game time and delivers every due callback.</summary>
    public void Tick(float dt)
    {
        DeliverLoads(dt);
        DeliverRefusedShows();
        if (requestedShow is { } show)
        {
            requestedShow = null;
            Display(show.kind, show.request, show.level);
        }
        else if (Open is { } open)
        {
            AdvanceOpen(open, dt);
        }
    }

    private void DeliverLoads(float dt)
    {
        string unit = Settings.RewardedAdUnitId;
        if (failingNow.Count > 0)
        {
            var failing = Swap(ref failingNow, ref failingSpare);
            foreach (var r in failing) r.RaiseLoadFailed(unit, ErrorNotInitialized);
            failing.Clear();
        }
        if (answeringNow.Count > 0)
        {
            var answering = Swap(ref answeringNow, ref answeringSpare);
            foreach (var r in answering) r.RaiseLoaded(unit);
            answering.Clear();
        }
        if (!IsLoadingRewarded) return;
        loadRemaining -= dt;
        if (loadRemaining > TimeTolerance) return;

        IsLoadingRewarded = false;
        IsRewardedReady = Settings.Fill;
        var waiting = Swap(ref waitingForLoad, ref waitingSpare);
        foreach (var r in waiting)
        {
            if (Settings.Fill) r.RaiseLoaded(unit);
            else r.RaiseLoadFailed(unit, ErrorNoFill);
        }
        waiting.Clear();
    }

    /// <summary>Hands back the filled queue and puts the (empty) spare in its place.</summary>
    private static List<AdLoadRequest> Swap(ref List<AdLoadRequest> queue, ref List<AdLoadRequest> spare)
    {
        (queue, spare) = (spare, queue);
        return spare;
    }

    private void DeliverRefusedShows()
    {
        if (refusedShows.Count == 0) return;
        var refused = refusedShows.ToArray();
        refusedShows.Clear();
        foreach (var (request, unit, error) in refused) request.RaiseFailedToDisplay(unit, error);
    }

    private void Display(AdKind kind, AdShowRequest request, int level)
    {
        string unit = UnitOf(kind);
        int? error = Settings.DisplayFailureCode;
        if (error is null && kind == AdKind.Rewarded && !IsRewardedReady) error = ErrorNotLoaded;
        if (error is null && kind == AdKind.Interstitial && !Settings.Fill) error = ErrorNoFill;
        if (error is { } code)
        {
            request.RaiseFailedToDisplay(unit, code);
            return;
        }
        if (kind == AdKind.Rewarded) IsRewardedReady = false; // shown once; the next show needs a new load
        closeRequested = clickRequested = false;
        Open = new OpenAd(kind, request, unit, level >= 0 ? level : request.Level, Settings.AdDuration);
        request.RaiseDisplayed(unit);
    }

    private void AdvanceOpen(OpenAd open, float dt)
    {
        if (clickRequested)
        {
            clickRequested = false;
            open.Request.RaiseClicked(open.AdUnitId);
        }
        open.Elapsed += dt;
        bool rewarded;
        if (closeRequested) rewarded = open.CountdownComplete;
        else if (Settings.AutoResolve && open.CountdownComplete) rewarded = Settings.WatchToEnd;
        else return;

        closeRequested = false;
        Open = null;
        if (rewarded && open.Kind == AdKind.Rewarded) open.Request.RaiseRewardReceived(open.AdUnitId, Settings.Reward);
        open.Request.RaiseHidden(open.AdUnitId);
    }
}
