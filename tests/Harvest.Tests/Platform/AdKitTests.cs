/*
 * Tests the advertisement kit's rules for loading, showing, rewarding and closing. Most tests
 * drive the kit by hand: they issue a request, call Tick with a fixed time step, and compare the
 * exact order of callbacks that an Ear wrote down. Requests are answered from a later Tick rather
 * than inside the call, so many tests first assert that nothing was heard. The last test leaves
 * ticking to the driver component in a running host.
 */
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;

namespace Harvest.Tests.Platform;

public class AdKitTests
{
    /// <summary>
    /// Three ticks cover the 0.3 s load delay and ten cover the 1 s advertisement that Kit sets up.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>Listens on one show request and one-or-more load requests, writing every callback as a line.</summary>
    private sealed class Ear
    {
        /// <summary>
        /// Load and show callbacks share this one list, so a comparison checks their order as well
        /// as their content.
        /// </summary>
        public readonly List<string> Heard = new();
        public readonly AdShowRequest Show = new() { Placement = "rewarded_video" };

        public Ear()
        {
            Show.Displayed += u => Heard.Add("displayed " + u);
            Show.Clicked += u => Heard.Add("clicked " + u);
            Show.Hidden += u => Heard.Add("hidden " + u);
            Show.FailedToDisplay += (u, e) => Heard.Add($"failed {e}");
            Show.RewardReceived += (u, r) => Heard.Add("reward " + r);
        }

        /// <summary>
        /// Returns a fresh request whose answers carry the given name, which tells several waiting
        /// requests apart.
        /// </summary>
        public AdLoadRequest Load(string name)
        {
            var r = new AdLoadRequest();
            r.Loaded += _ => Heard.Add(name + " loaded");
            r.LoadFailed += (_, e) => Heard.Add($"{name} failed {e}");
            return r;
        }
    }

    /// <summary>
    /// The tune action runs after the short test timings are set, so it can override them, and
    /// before Initialize.
    /// </summary>
    private static AdKit Kit(Action<AdKitSettings>? tune = null)
    {
        var settings = new AdKitSettings { LoadDelay = 0.3f, AdDuration = 1f };
        tune?.Invoke(settings);
        var kit = new AdKit(settings);
        kit.Initialize();
        return kit;
    }

    private static void Ticks(AdKit kit, int n)
    {
        for (int i = 0; i < n; i++) kit.Tick(Dt);
    }

    /// <summary>
    /// Gives a kit with a rewarded advertisement already loaded. The list is cleared so that a test
    /// sees just its own callbacks. The tune action must leave Fill on, or the readiness check
    /// fails here.
    /// </summary>
    private static AdKit ReadyKit(Ear ear, Action<AdKitSettings>? tune = null)
    {
        var kit = Kit(tune);
        kit.LoadRewarded(ear.Load("first"));
        Ticks(kit, 3);
        Assert.True(kit.IsRewardedReady);
        ear.Heard.Clear();
        return kit;
    }

    /// <summary>
    /// Request b joins one tick after a and is answered together with it on the third tick: the
    /// delay runs from the first request and is not restarted. Five more ticks prove that neither
    /// is answered twice.
    /// </summary>
    [Fact]
    public void LoadRewarded_WithFill_AnswersEveryWaitingRequestOnceWhenTheDelayHasRun()
    {
        var ear = new Ear();
        var kit = Kit();
        kit.LoadRewarded(ear.Load("a"));
        Assert.Empty(ear.Heard); // never inside the call
        kit.Tick(Dt);
        kit.LoadRewarded(ear.Load("b"));
        kit.Tick(Dt);
        Assert.Empty(ear.Heard);
        Assert.True(kit.IsLoadingRewarded);
        kit.Tick(Dt);
        Assert.Equal(new[] { "a loaded", "b loaded" }, ear.Heard);
        Assert.True(kit.IsRewardedReady);
        Ticks(kit, 5);
        Assert.Equal(2, ear.Heard.Count);
    }

    /// <summary>
    /// No second delay is needed when an advertisement is ready, yet the answer still waits for a
    /// tick. The count of 2 includes the load made by ReadyKit.
    /// </summary>
    [Fact]
    public void LoadRewarded_WhileReady_AnswersOnTheNextTick()
    {
        var ear = new Ear();
        var kit = ReadyKit(ear);
        kit.LoadRewarded(ear.Load("again"));
        Assert.Empty(ear.Heard);
        kit.Tick(Dt);
        Assert.Equal(new[] { "again loaded" }, ear.Heard);
        Assert.Equal(2, kit.RewardedLoadRequests);
    }

    /// <summary>
    /// A failed load must also end the loading state, or the next request would join a load that is
    /// already over. Fill is switched on the live settings and takes effect for the following
    /// request.
    /// </summary>
    [Fact]
    public void LoadRewarded_WithoutFill_FailsAfterTheDelay_AndTheNextRequestLoadsAgain()
    {
        var ear = new Ear();
        var kit = Kit(s => s.Fill = false);
        kit.LoadRewarded(ear.Load("a"));
        Ticks(kit, 3);
        Assert.Equal(new[] { $"a failed {AdKit.ErrorNoFill}" }, ear.Heard);
        Assert.False(kit.IsRewardedReady);
        Assert.False(kit.IsLoadingRewarded);

        kit.Settings.Fill = true;
        kit.LoadRewarded(ear.Load("b"));
        Assert.True(kit.IsLoadingRewarded);
        Ticks(kit, 3);
        Assert.Equal("b loaded", ear.Heard.Last());
    }

    // One tick to display, then ten ticks of 0.1 s for the 1 s advertisement.
    public static TheoryData<string, Action<AdKitSettings>, int, bool, string[]> AutoOutcomes => new()
    {
        { "watched", _ => { }, 11, true, new[] { "displayed harvest-rewarded", "reward 1 coins", "hidden harvest-rewarded" } },
        { "not watched", s => s.WatchToEnd = false, 11, true, new[] { "displayed harvest-rewarded", "hidden harvest-rewarded" } },
        { "display fails", s => s.DisplayFailureCode = 42, 1, true, new[] { "failed 42" } },
        { "nothing loaded", _ => { }, 1, false, new[] { $"failed {AdKit.ErrorNotLoaded}" } },
    };

    /// <summary>
    /// A watched show needs 11 ticks, one to display and ten for the 1 s duration, while a failure
    /// is reported on the first tick. The 20 extra ticks catch a repeated or late callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(AutoOutcomes))]
    public void ShowRewarded_Headless_ResolvesByTheSettings(string name, Action<AdKitSettings> tune, int ticksToEnd, bool loadFirst, string[] expected)
    {
        _ = name;
        var ear = new Ear();
        var kit = loadFirst ? ReadyKit(ear, tune) : Kit(tune);
        kit.ShowRewarded(ear.Show, -1);
        Assert.Empty(ear.Heard);
        Ticks(kit, ticksToEnd);
        Assert.Equal(expected, ear.Heard);
        Assert.Null(kit.Open);
        Ticks(kit, 20);
        Assert.Equal(expected, ear.Heard); // nothing more, ever
    }

    /// <summary>
    /// The display tick does not use up any time, so Remaining is still the full 1 s after it. Five
    /// ticks later it is 0.5, and the fifth tick after that closes the advertisement and grants the
    /// reward.
    /// </summary>
    [Fact]
    public void OpenAd_CountsDownInGameTime_AndResolvesOnTheTickItsDurationIsReached()
    {
        var ear = new Ear();
        var kit = ReadyKit(ear);
        kit.ShowRewarded(ear.Show, -1);
        kit.Tick(Dt);
        var open = Assert.IsType<OpenAd>(kit.Open);
        Assert.Equal(AdKind.Rewarded, open.Kind);
        Assert.Equal("rewarded_video", open.Placement);
        Assert.Equal(1f, open.Remaining);
        Ticks(kit, 5);
        Assert.Equal(0.5f, open.Remaining, 4);
        Assert.False(open.CountdownComplete);
        Assert.False(kit.IsRewardedReady); // the loaded ad was used up
        Ticks(kit, 5);
        Assert.Null(kit.Open);
        Assert.Contains("reward 1 coins", ear.Heard);
    }

    /// <summary>
    /// With AutoResolve off the advertisement waits for Close. Four ticks are one to display plus
    /// 0.3 s of the 1 s countdown, too little to earn the reward.
    /// </summary>
    [Fact]
    public void ClosingEarly_HidesWithoutReward()
    {
        var ear = new Ear();
        var kit = ReadyKit(ear, s => s.AutoResolve = false);
        kit.ShowRewarded(ear.Show, -1);
        Ticks(kit, 4);
        kit.Close();
        Assert.NotNull(kit.Open); // closing is resolved by the next tick
        kit.Tick(Dt);
        Assert.Equal(new[] { "displayed harvest-rewarded", "hidden harvest-rewarded" }, ear.Heard);
        Assert.Null(kit.Open);
    }

    /// <summary>
    /// After 40 ticks the countdown is long over, yet nothing is granted until Close is called. The
    /// reward then has to come before the hidden callback.
    /// </summary>
    [Fact]
    public void ClosingAfterTheCountdown_GrantsTheRewardThenHides_AndWithoutClosingItStaysOpen()
    {
        var ear = new Ear();
        var kit = ReadyKit(ear, s => s.AutoResolve = false);
        kit.ShowRewarded(ear.Show, -1);
        Ticks(kit, 40);
        Assert.NotNull(kit.Open);
        Assert.True(kit.Open!.CountdownComplete);
        Assert.Equal(new[] { "displayed harvest-rewarded" }, ear.Heard);
        kit.Click();
        kit.Close();
        kit.Tick(Dt);
        Assert.Equal(new[] { "displayed harvest-rewarded", "clicked harvest-rewarded", "reward 1 coins", "hidden harvest-rewarded" }, ear.Heard);
    }

    /// <summary>
    /// The second show is asked for before the first has been displayed, so a pending show already
    /// counts as busy. Its failure goes to its own request, and the first still finishes in 1 + 10
    /// ticks.
    /// </summary>
    [Fact]
    public void SecondShowWhileOneIsOpen_FailsToDisplay_AndLeavesTheFirstAlone()
    {
        var ear = new Ear();
        var other = new Ear();
        var kit = ReadyKit(ear);
        kit.ShowRewarded(ear.Show, -1);
        kit.ShowInterstitial(other.Show, -1);
        kit.Tick(Dt);
        Assert.Equal(new[] { $"failed {AdKit.ErrorAlreadyShowing}" }, other.Heard);
        Ticks(kit, 10);
        Assert.Equal(new[] { "displayed harvest-rewarded", "reward 1 coins", "hidden harvest-rewarded" }, ear.Heard);
    }

    /// <summary>
    /// Unlike the rewarded kind, an interstitial is shown without a prior load call, and Fill
    /// decides the outcome at the show. The request counter goes up even when the display fails.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "displayed harvest-interstitial", "hidden harvest-interstitial" })]
    [InlineData(false, new[] { "failed 204" })]
    public void ShowInterstitial_NeedsNoLoad_AndNeverRewards(bool fill, string[] expected)
    {
        var ear = new Ear();
        var kit = Kit(s => s.Fill = fill);
        kit.ShowInterstitial(ear.Show, -1);
        Ticks(kit, 12);
        Assert.Equal(expected, ear.Heard);
        Assert.Equal(1, kit.InterstitialShowRequests);
    }

    /// <summary>
    /// Built without the Kit helper, which would call Initialize. Both errors arrive on the same
    /// tick in the order asked, so a caller gets an answer instead of waiting forever.
    /// </summary>
    [Fact]
    public void BeforeInitialize_LoadsAndShowsFail()
    {
        var ear = new Ear();
        var kit = new AdKit();
        kit.LoadRewarded(ear.Load("a"));
        kit.ShowRewarded(ear.Show, -1);
        kit.Tick(Dt);
        Assert.Equal(new[] { $"a failed {AdKit.ErrorNotInitialized}", $"failed {AdKit.ErrorNotInitialized}" }, ear.Heard);
    }

    /// <summary>
    /// By the time the callback runs, the kit has an advertisement ready, so the inner request
    /// could be answered at once. It must wait for the next tick; otherwise a callback that keeps
    /// asking could loop within a single one.
    /// </summary>
    [Fact]
    public void LoadAskedFromInsideALoadCallback_IsAnsweredOnALaterTick()
    {
        var ear = new Ear();
        var kit = Kit();
        var first = new AdLoadRequest();
        first.Loaded += _ => kit.LoadRewarded(ear.Load("inner"));
        kit.LoadRewarded(first);
        Ticks(kit, 3);
        Assert.Empty(ear.Heard);
        kit.Tick(Dt);
        Assert.Equal(new[] { "inner loaded" }, ear.Heard);
    }

    /// <summary>
    /// Reaches the kit through the component's own engine, so the test holds the same instance that
    /// the driver ticks.
    /// </summary>
    private sealed class Probe : Component
    {
        public AdKit Kit => PlatformServices.Of(Engine).Ads;
    }

    /// <summary>
    /// Nothing here calls Tick, so progress proves that the driver does. At 60 frames per second a
    /// load of 0.5 s takes about 30 frames, and the ranges leave a few frames for the waits until
    /// the next tick.
    /// </summary>
    [Fact]
    public void Driver_TicksTheEnginesKitWithGameTime_SoAShowResolvesAfterItsDuration()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var obj = new GameObject("ad");
        obj.AddComponent<AdKitDriver>();
        var kit = obj.AddComponent<Probe>().Kit;
        kit.Settings.LoadDelay = 0.5f;
        kit.Settings.AdDuration = 2f;
        kit.Initialize();
        var ear = new Ear();

        kit.LoadRewarded(ear.Load("poll"));
        Assert.True(host.RunUntil(() => kit.IsRewardedReady, 100));
        Assert.InRange(host.Engine.Clock.Time, 0.49f, 0.55f);

        kit.ShowRewarded(ear.Show, -1);
        // Taken at the request, so the measured time includes the wait for display as well as the
        // 2 s duration.
        float shownAt = host.Engine.Clock.Time;
        Assert.True(host.RunUntil(() => ear.Heard.Contains("hidden harvest-rewarded"), 1000));
        Assert.InRange(host.Engine.Clock.Time - shownAt, 2f, 2.05f);
        Assert.Equal(new[] { "poll loaded", "displayed harvest-rewarded", "reward 1 coins", "hidden harvest-rewarded" }, ear.Heard);
    }
}
