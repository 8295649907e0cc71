/*
 * Checks the advertisement service against a headless host, mostly through the log lines the host
 * captures. Setup installs the platform services before building the service, and nothing steps
 * the engine until a test does so. Tests of start-up therefore call Step first, while the logging
 * tests skip it and can compare the entire log. The last tests cover the shared Ad.Instance when a
 * second service is built and when the service is destroyed.
 */
using Harvest.Ads;
using Harvest.Content;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;

namespace Harvest.Tests.Ads;

public class AdServiceTests
{
    private const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";

    private sealed class Setup
    {
        public Setup(string? key = Key)
        {
            Host = new HeadlessHost();
            // A null key passes through to the settings, which is how a test gets services without
            // attribution.
            Services = PlatformServices.Install(Host.Engine, new PlatformServices(Host.Engine, null, new ServiceSettings { AttributionKey = key }));
            Ad = AdServiceBuilder.Build(Host.Engine);
        }

        public HeadlessHost Host { get; }
        public PlatformServices Services { get; }
        public Ad Ad { get; }
        /// <summary>
        /// Copies the captured texts on each read, so a list kept in a local does not grow with
        /// later steps.
        /// </summary>
        public List<string> Lines => Host.LogCapture.Texts.ToList();
    }

    [Fact]
    public void LogEvent_WritesOneLinePerEvent_InCallOrder()
    {
        var s = new Setup();
        s.Ad.LogEvent("LevelStart", 0f, new() { ["level"] = 3 });
        s.Ad.LogEvent("LevelFinished", 0.3f, null);
        s.Ad.LogEvent("Big", 1234567.8f, null);
        // The level parameter passed with the first event does not appear in its line, and
        // 1234567.8 is written rounded, as 1234568.
        Assert.Equal(["FBLOG: LevelStart, value=0", "FBLOG: LevelFinished, value=0.3", "FBLOG: Big, value=1234568"], s.Lines);
    }

    [Fact]
    public void AddAdPoints_LogsThePoints_AndResumesBeforeReturning()
    {
        var s = new Setup();
        bool resumed = false;
        s.Ad.addAdPoints(0.3f, () => resumed = true);
        // Checked without a step in between, so the callback must have run inside addAdPoints
        // itself.
        Assert.True(resumed);
        Assert.Equal(["addAdPoints added=0.3, total=0"], s.Lines);
    }

    [Fact]
    public void StartUp_ConnectsAttribution_InitialisesAnalyticsAndTheKit_ThenTheAdapter_WithoutLoggingTheKey()
    {
        var s = new Setup();
        s.Host.Step();
        var lines = s.Lines;
        // Only the first three lines are compared, in order; start-up may log more after them.
        Assert.Equal(["InstallAttribution: connected", "VexloKit:Initialized", "VexloKitAds.Initialize"], lines.Take(3));
        Assert.True(s.Services.Analytics.IsInitialized);
        Assert.True(s.Services.Ads.IsInitialized);
        Assert.IsType<VexloKitAd>(s.Ad.Provider);
        Assert.Equal(60, s.Host.Engine.Clock.TargetFrameRate);
        Assert.DoesNotContain(lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void Resume_ReconnectsAttribution_ButPauseDoesNot()
    {
        var s = new Setup();
        s.Host.Step();
        // The first step connects once, pausing leaves the count at 1, and resuming raises it to
        // 2.
        Assert.Equal(1, s.Services.Attribution.ConnectCount);
        s.Host.Engine.SetPaused(true);
        Assert.Equal(1, s.Services.Attribution.ConnectCount);
        s.Host.Engine.SetPaused(false);
        Assert.Equal(2, s.Services.Attribution.ConnectCount);
    }

    [Fact]
    public void MissingKey_LeavesAttributionOff_AndTheGameGoesOn()
    {
        var s = new Setup(key: null);
        s.Host.Step();
        Assert.False(s.Services.Attribution.IsConnected);
        Assert.Contains("VexloKitAds.Initialize", s.Lines);
    }

    [Fact]
    public void TryShowRewarded_WithNoReadyAdvertisement_AnswersFalseAtOnce_WithoutReachingTheKitsShow()
    {
        var s = new Setup();
        s.Host.Step();
        // Nullable so that a callback that never ran stays null, which Assert.False rejects just
        // as it rejects true.
        bool? answer = null;
        var owner = new GameObject(s.Host.Engine, "owner").AddComponent<Probe>();
        s.Ad.TryShowRewarded(owner, finished => answer = finished);
        Assert.False(answer);
        Assert.Equal(0, s.Services.Ads.RewardedShowRequests);
    }

    [Fact]
    public void SecondAdService_RemovesItself_AndTheFirstStays()
    {
        var s = new Setup();
        var second = AdServiceBuilder.Build(s.Host.Engine);
        // The first service keeps the instance as soon as the second is built; the second object
        // is destroyed by the end of the next step.
        Assert.Same(s.Ad, Ad.Instance);
        s.Host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(s.Ad, Ad.Instance);
        // Exactly one such line shows that the duplicate did not initialise the kit again.
        Assert.Single(s.Lines, "VexloKit:Initialized");
    }

    [Fact]
    public void DestroyedAdService_LeavesNoInstance()
    {
        var s = new Setup();
        s.Host.Engine.DestroyImmediate(s.Ad.GameObject);
        Assert.Null(Ad.Instance);
    }

    private sealed class Probe : Component { }
}
