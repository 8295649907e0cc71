/*
 * Drives a VexloKitAd through rewarded and interstitial shows and checks its answers, log lines
 * and kit requests. Setup installs the platform services, builds an Ad whose ProviderFactory wraps
 * a ScriptedKit, and steps one frame so that the adapter exists. A test then answers the queued
 * loads, starts a show, raises the kit's callbacks by hand and steps the host, since a pending
 * rewarded answer comes on a later frame. The two tests with the simulated kit leave
 * ProviderFactory alone and let game time play the show out.
 */
using Harvest.Ads;
using Harvest.Content;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;

namespace Harvest.Tests.Ads;

public class VexloKitAdTests
{
    public enum Outcome { Closed, Rewarded, FailedToDisplay, RewardedLate, FailedAtOnce }

    /// <summary>A kit the test drives by hand: it records the requests and raises their callbacks when told.</summary>
    private sealed class ScriptedKit : IAdKit
    {
        public List<AdLoadRequest> Loads { get; } = new();
        public AdShowRequest? Shown;
        public int Shows;
        /// <summary>
        /// Runs inside the show call, so a test can raise a callback before ShowRewarded has
        /// returned to the adapter.
        /// </summary>
        public Action<AdShowRequest>? OnShow;

        public void LoadRewarded(AdLoadRequest request) => Loads.Add(request);

        public void ShowRewarded(AdShowRequest request, int level)
        {
            // Rewarded shows must pass -1 here, although the request's own Level stays 0.
            Assert.Equal(-1, level);
            Shown = request;
            Shows++;
            // Comes last so that Shown and Shows are already set when the hook raises a callback.
            OnShow?.Invoke(request);
        }

        public void ShowInterstitial(AdShowRequest request, int level) => Shown = request;

        public void AnswerLoads(bool loaded)
        {
            // Iterates over a copy, because a callback may queue another load and change the list.
            // A load queued that way is dropped by the Clear below and goes unanswered.
            foreach (var r in Loads.ToArray())
            {
                if (loaded) r.RaiseLoaded("unit-r");
                else r.RaiseLoadFailed("unit-r", 204);
            }
            Loads.Clear();
        }
    }

    private sealed class Setup
    {
        public Setup()
        {
            Host = new HeadlessHost();
            PlatformServices.Install(Host.Engine, new PlatformServices(Host.Engine, null, new ServiceSettings()));
            Ad = AdServiceBuilder.Build(Host.Engine);
            // Set before the first step, and it captures the adapter as it is created; until the
            // factory runs, Adapter is null.
            Ad.ProviderFactory = ad => Adapter = new VexloKitAd(Kit, Host.Engine.Log);
            Owner = new GameObject(Host.Engine, "owner").AddComponent<Probe>();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Ad Ad { get; }
        public ScriptedKit Kit { get; } = new();
        public VexloKitAd Adapter { get; private set; } = null!;
        public Probe Owner { get; }
        public List<bool> Answers { get; } = new();
        public IEnumerable<string> Lines => Host.LogCapture.Texts;
        public IEnumerable<LogLine> AllLines => Host.LogCapture.Lines;

        /// <summary>
        /// The wait for the show's end is tied to Owner; Answers gains one entry per callback, so a
        /// double answer would show up as a second element.
        /// </summary>
        public void Show() => Adapter.TryShowRewardedWrapper(Owner, Answers.Add);
    }

    private sealed class Probe : Component { }

    /// <summary>
    /// Asking for readiness also requests a load, even when the answer is true. AnswerLoads(true)
    /// empties the queue, so the failure logged after AnswerLoads(false) can only belong to a load
    /// queued by the second RewardedAdLoaded call. That failure turns readiness back to false.
    /// </summary>
    [Fact]
    public void RewardedAdLoaded_BeforeAnyAnswer_IsFalse_AndStillAsksTheKitToLoad()
    {
        var s = new Setup();
        Assert.False(s.Adapter.RewardedAdLoaded());
        Assert.Single(s.Kit.Loads);
        s.Kit.AnswerLoads(true);
        Assert.Contains("VexloKit :On RewardLoad Success", s.Lines);
        Assert.True(s.Adapter.RewardedAdLoaded());
        s.Kit.AnswerLoads(false);
        Assert.Contains("VexloKit :On RewardLoad Failed", s.Lines);
        Assert.False(s.Adapter.RewardedAdLoaded());
    }

    [Fact]
    public void Requests_CarryTheirPlacements_AndTheKitsAnalyticsFlag()
    {
        var s = new Setup();
        // Loads are answered on both sides of the RewardedAdLoaded call, so an advertisement is
        // ready whether the load was queued during setup or by the call.
        s.Kit.AnswerLoads(true);
        s.Adapter.RewardedAdLoaded();
        s.Kit.AnswerLoads(true);
        s.Show();
        Assert.Equal("rewarded_video", s.Kit.Shown!.Placement);
        Assert.True(s.Kit.Shown.SendAnalyticsEvents);
        Assert.Equal(0, s.Kit.Shown.Level);
        s.Adapter.TryShowInterstitial(() => { });
        Assert.Equal("interstitial_video", s.Kit.Shown!.Placement);
    }

    [Fact]
    public void NotLoaded_LogsTheEvent_AndAnswersFalseAtOnce()
    {
        var s = new Setup();
        s.Show();
        Assert.Equal([false], s.Answers);
        Assert.Equal(0, s.Kit.Shows);
        var lines = s.Lines.ToList();
        int i = lines.IndexOf("FBLOG: RewardedAdNotLoaded, value=0");
        Assert.True(i >= 0);
        // The reload must be the very next line after the event, not just somewhere later in the
        // log.
        Assert.Equal("Ad.reloadRewarded", lines[i + 1]);
    }

    /// <summary>
    /// Steps three frames with the show open to prove that time alone gives no answer, then raises
    /// the outcome's callbacks. Five more frames would expose a repeated answer. A reward counts if
    /// it arrives before the check that follows the hidden callback: in RewardedLate one frame
    /// passes in between, so the answer is already false and the reward can't change it.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Closed, false)]
    [InlineData(Outcome.Rewarded, true)]
    [InlineData(Outcome.FailedToDisplay, false)]
    [InlineData(Outcome.RewardedLate, false)]
    public void Show_AnswersExactlyOnce_OnTheFirstCheckAfterTheShowEnded(Outcome outcome, bool expected)
    {
        var s = new Setup();
        s.Adapter.RewardedAdLoaded();
        s.Kit.AnswerLoads(true);
        s.Show();
        Assert.Contains("RewardWatchedFalse", s.Lines);
        s.Host.Step(3);
        Assert.Empty(s.Answers);

        var request = s.Kit.Shown!;
        request.RaiseDisplayed("unit-r");
        switch (outcome)
        {
            case Outcome.Closed:
                request.RaiseHidden("unit-r");
                break;
            case Outcome.Rewarded:
                request.RaiseRewardReceived("unit-r", new AdReward("coins", 1));
                request.RaiseHidden("unit-r");
                break;
            case Outcome.FailedToDisplay:
                request.RaiseFailedToDisplay("unit-r", 7);
                break;
            case Outcome.RewardedLate:
                request.RaiseHidden("unit-r");
                s.Host.Step();
                request.RaiseRewardReceived("unit-r", new AdReward("coins", 1));
                break;
        }
        s.Host.Step(5);
        Assert.Equal([expected], s.Answers);
        // The last "Ad." line is the reload, so a finished show asks for the next advertisement
        // whatever its outcome.
        Assert.Equal("Ad.reloadRewarded", s.Lines.Last(l => l.StartsWith("Ad.", StringComparison.Ordinal)));
        if (outcome == Outcome.FailedToDisplay)
            Assert.Contains(s.AllLines, l => l.Level == LogLevel.Error && l.Text == "Failed To Display Rewarded Ad :: Error = 7 :: Ad Unit ID = unit-r");
        if (outcome == Outcome.Rewarded)
            Assert.Contains("Received Reward :: Reward = 1 coins :: Ad Unit ID = unit-r", s.Lines);
    }

    /// <summary>
    /// No Host.Step follows the show, so the answer must come from a check made before the first
    /// wait.
    /// </summary>
    [Fact]
    public void FailureReportedInsideTheShowCall_IsAnsweredBeforeAnyFrameIsWaited()
    {
        var s = new Setup();
        s.Adapter.RewardedAdLoaded();
        s.Kit.AnswerLoads(true);
        s.Kit.OnShow = r => r.RaiseFailedToDisplay("unit-r", 1002);
        s.Show();
        Assert.Equal([false], s.Answers);
    }

    [Fact]
    public void EndingTheOwner_EndsTheShowWithoutAnAnswer()
    {
        var s = new Setup();
        s.Adapter.RewardedAdLoaded();
        s.Kit.AnswerLoads(true);
        s.Show();
        // Deactivating the owner ends the wait, so the hidden callback and three more frames bring
        // no answer at all, not even false.
        s.Owner.GameObject.SetActive(false);
        s.Kit.Shown!.RaiseHidden("unit-r");
        s.Host.Step(3);
        Assert.Empty(s.Answers);
    }

    [Fact]
    public void Interstitial_ResumesOnceWhenClosedOrFailed()
    {
        var s = new Setup();
        int resumed = 0;
        Assert.True(s.Ad.TryShowInterstitial(() => resumed++));
        s.Kit.Shown!.RaiseHidden("unit-i");
        // Raised a second time on purpose: the resume callback must run once per show, or the game
        // would resume twice.
        s.Kit.Shown.RaiseHidden("unit-i");
        Assert.Equal(1, resumed);
        Assert.Contains("Closed Interstitial :: Ad Unit ID = unit-i", s.Lines);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithTheSimulatedKit_AHeadlessShowResolvesByTheKitsSettings(bool watchToEnd, bool expected)
    {
        var host = new HeadlessHost();
        var settings = new ServiceSettings();
        // Must be set before the services are built from these settings. It decides whether the
        // simulated viewer earns the reward.
        settings.Ads.WatchToEnd = watchToEnd;
        var services = PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, settings));
        var ad = AdServiceBuilder.Build(host.Engine);
        var owner = new GameObject(host.Engine, "owner").AddComponent<Probe>();
        host.Step();
        Assert.True(host.RunUntil(ad.RewardedAdLoaded, 120));
        var answers = new List<bool>();
        ad.TryShowRewarded(owner, answers.Add);
        // Runs 0.5 past the advertisement's length, leaving room for the closing callback and the
        // check after it.
        host.RunFor(services.Ads.Settings.AdDuration + 0.5f);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void WithTheSimulatedKit_AShownAdvertisementIsUsedUp_SoReadinessWaitsForTheNextLoad()
    {
        var host = new HeadlessHost();
        var services = PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, new ServiceSettings()));
        var ad = AdServiceBuilder.Build(host.Engine);
        var owner = new GameObject(host.Engine, "owner").AddComponent<Probe>();
        host.Step();
        var answers = new List<bool>();
        // The second round proves that a used-up advertisement is replaced: RunUntil keeps polling
        // RewardedAdLoaded until the next load is in. Readiness is checked 0.5 after the show's
        // length, so the load must take longer than that margin for the asserts to hold.
        for (int show = 1; show <= 2; show++)
        {
            Assert.True(host.RunUntil(ad.RewardedAdLoaded, 120));
            ad.TryShowRewarded(owner, answers.Add);
            host.RunFor(services.Ads.Settings.AdDuration + 0.5f);
            // The kit has nothing to show until its next load is in, and readiness says so.
            Assert.False(services.Ads.IsRewardedReady);
            Assert.False(ad.RewardedAdLoaded());
        }
        Assert.Equal([true, true], answers);
        Assert.DoesNotContain(host.LogCapture.Texts, t => t.StartsWith("Failed To Display", StringComparison.Ordinal));
    }
}
