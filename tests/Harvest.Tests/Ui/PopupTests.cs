/*
 * Checks the claim popup after a cleared level and the die popup after a crash, from their opening
 * to the coins, levels and log lines they lead to. AtClaim and Crashed bring a FlowScene to the
 * popup; the tests then tap a button or call its press method, and step the game to see the
 * result. Coins, combine and log counts are read before the press, because the outcome is judged
 * against them. The advertisement settings decide whether one loads, ends by itself and pays out.
 */
using Harvest.Flow;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Services;
using Harvest.Tests.Flow;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

public class ClaimPopupTests
{
    /// <summary>A scene whose level was just cleared, with the claim popup open.</summary>
    private static FlowScene AtClaim(Action<AdKitSettings>? ads = null)
    {
        var s = new FlowScene(ads: ads);
        s.RunFor(1.5f);
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        return s;
    }

    /// <summary>
    /// Reads the current balance at each use, so a test must copy it to a local before the claim to
    /// have something to compare with.
    /// </summary>
    private static int Coins => SaveState.Instance.coins;

    [Fact]
    public void Show_KeepsThePlainClaimHiddenForThreeSecondsOfGameTime()
    {
        var s = AtClaim();
        var plain = s.Ui.claim.claimHiddenBtn.GameObject;
        Assert.False(plain.ActiveSelf);
        // The two runs bracket the limit: still hidden at 2.95 seconds, shown at 3.
        s.RunFor(2.95f);
        Assert.False(plain.ActiveSelf);
        s.RunFor(0.05f);
        Assert.True(plain.ActiveSelf);
    }

    [Fact]
    public void PlainClaim_CountsThirtyCoinsOnePerFrame_AddsThemOnceAtTheEnd_AndStartsTheNextLevel()
    {
        var s = AtClaim();
        s.RunFor(3f);
        int coins = Coins;
        s.Tap(s.Ui.claim.claimHiddenBtn);
        Assert.Contains("addAdPoints added=0.4, total=0", s.Log);
        Assert.True(s.Ui.claim.IsClaiming);

        // Twenty-seven frames into the count of thirty the balance is still the old one. The whole
        // reward goes in at the end, so it must not be checked before the popup hides.
        s.Step(27);
        Assert.Equal(coins, Coins);
        Assert.True(s.Ui.claim.GameObject.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => !s.Ui.claim.GameObject.ActiveSelf, 10));
        Assert.Equal(coins + 30, Coins);
        Assert.Contains($"\"coins\":{coins + 30}", s.SavedText);
        Assert.Contains("\"currentLevel\":2", s.SavedText);
        Assert.Equal("FBLOG: LevelStart, value=0", s.FbLog[^1]);
    }

    [Fact]
    public void RewardedClaim_CountsMultipleTimesTheReward_OnceTheAdvertisementWasWatched()
    {
        var s = AtClaim();
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        int coins = Coins;
        s.Tap(s.Ui.claim.adClaimBtn);
        Assert.NotNull(s.Services.Ads.Open);
        Assert.Equal("rewarded_video", s.Services.Ads.Open!.Placement);

        // The advertisement ends by itself here, and the wait covers both its running time and the
        // coin count that follows.
        Assert.True(s.Host.RunUntil(() => !s.Ui.claim.GameObject.ActiveSelf, 60 * 8));
        Assert.Equal(coins + s.Ui.claim.multiple * 30, Coins);
        Assert.Contains("RewardWatched = true", s.Log);
    }

    [Fact]
    public void RewardedClaim_ClosedBeforeItsEnd_GivesNothing_AndLeavesThePopupOpen()
    {
        // AutoResolve off keeps the advertisement open, so the Close call below ends it before any
        // reward is earned.
        var s = AtClaim(ads => ads.AutoResolve = false);
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        int coins = Coins;
        s.Tap(s.Ui.claim.adClaimBtn);
        s.RunFor(1f);
        s.Services.Ads.Close();
        s.Step(3);
        Assert.Contains(s.Log, l => l.StartsWith("Closed Rewarded Ad :: Ad Unit ID = ", StringComparison.Ordinal));
        Assert.True(s.Ui.claim.GameObject.ActiveSelf);
        Assert.False(s.Ui.claim.IsClaiming);
        Assert.Equal(coins, Coins);
    }

    [Fact]
    public void AdvertisementButton_OfTheNextLevel_TurnsOnOnlyWithAReadyAdvertisement_WhichAPressThenShows()
    {
        var s = AtClaim();
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        s.Tap(s.Ui.claim.adClaimBtn);
        Assert.True(s.Host.RunUntil(() => !s.Ui.claim.GameObject.ActiveSelf, 60 * 8));
        s.RunFor(3f); // the next field slides in and the camera zooms onto it
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());

        // The advertisement shown a level ago is used up: the button waits for the next one to load.
        Assert.False(s.Ui.claim.adClaimBtn.Interactable);
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        s.Tap(s.Ui.claim.adClaimBtn);
        Assert.NotNull(s.Services.Ads.Open);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("Failed To Display", StringComparison.Ordinal));
    }

    [Fact]
    public void RewardedClaim_NotPaidOut_TurnsTheButtonOffUntilTheNextAdvertisementIsReady()
    {
        // With WatchToEnd off the advertisement closes by itself but pays nothing, so the popup
        // stays open and its button waits for another load.
        var s = AtClaim(ads => ads.WatchToEnd = false);
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        s.Tap(s.Ui.claim.adClaimBtn);
        Assert.True(s.Host.RunUntil(() => s.Services.Ads.Open is null, 60 * 8));
        s.Step(2);
        Assert.True(s.Ui.claim.GameObject.ActiveSelf);
        Assert.False(s.Ui.claim.adClaimBtn.Interactable);

        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        s.Tap(s.Ui.claim.adClaimBtn);
        Assert.NotNull(s.Services.Ads.Open);
        // Neither line may appear: a button that is on must have an advertisement that can really
        // be shown.
        Assert.DoesNotContain("FBLOG: RewardedAdNotLoaded, value=0", s.Log);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("Failed To Display", StringComparison.Ordinal));
    }

    [Fact]
    public void AdvertisementButton_OnceInteractable_StaysSoForTheOpening()
    {
        var s = AtClaim();
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        // Use the ready advertisement up elsewhere, and let the next load fail.
        s.Services.Ads.Settings.Fill = false;
        s.Services.Ads.Settings.AutoResolve = true;
        // Shown past the popup, so the popup's own press handling plays no part. An unpaid claim
        // from the button itself would turn the button off.
        s.Services.Ads.ShowRewarded(new AdShowRequest(), -1);
        s.RunFor(6f);
        s.Ad!.RewardedAdLoaded();
        s.RunFor(1f);
        // The ready advertisement is gone and, with Fill off, no other one has loaded, yet the
        // button keeps its state for this opening.
        Assert.False(s.Ad.RewardedAdLoaded());
        Assert.True(s.Ui.claim.adClaimBtn.Interactable);
    }

    [Fact]
    public void ClaimOfNoCoins_HidesThePopupAndStartsTheNextLevelAtOnce()
    {
        var s = AtClaim();
        int coins = Coins;
        // With nothing to count, hiding the popup, writing the log line and moving to level 2 all
        // happen within this call; no step follows it.
        s.Ui.claim.ClaimAndNext(0);
        Assert.False(s.Ui.claim.GameObject.ActiveSelf);
        Assert.Equal(coins, Coins);
        Assert.Equal("FBLOG: LevelStart, value=0", s.FbLog[^1]);
        Assert.Equal(2, SaveState.Instance.currentLevel);
    }

    [Fact]
    public void SecondClaimPress_WhileCoinsAreCounted_AddsNothingMore()
    {
        var s = AtClaim();
        s.RunFor(3f);
        int coins = Coins;
        // The press methods are called directly, so the popup's own state must stop the repeats,
        // whatever the buttons would allow.
        s.Ui.claim.ClaimPress();
        s.Step(5);
        s.Ui.claim.ClaimPress();
        s.Ui.claim.ClaimAdPress();
        Assert.True(s.Host.RunUntil(() => !s.Ui.claim.GameObject.ActiveSelf, 60));
        // Runs on after the popup has hidden, so that a late second reward or a second level
        // change would show up in the checks.
        s.Step(60);
        Assert.Equal(coins + 30, Coins);
        Assert.Equal(2, SaveState.Instance.currentLevel);
    }
}

public class DiePopupTests
{
    /// <summary>
    /// No frame runs after GameOver, so a test sees the popup as it has just opened, with the
    /// revive button still off.
    /// </summary>
    private static FlowScene Crashed(Action<AdKitSettings>? ads = null)
    {
        var s = new FlowScene(ads: ads);
        s.RunFor(1.5f);
        s.Game.PreGameOver();
        s.Game.GameOver();
        return s;
    }

    [Fact]
    public void ReviveButton_IsNotInteractable_WithoutAReadyAdvertisement_AndPressingItChangesNothing()
    {
        var s = Crashed(ads => ads.Fill = false);
        s.RunFor(2f);
        Assert.False(s.Ui.die.reviveBtn.Interactable);
        var combine = s.Current.combine;
        // ResumePress is the press of the revive button, while resumeBtn is the retry button. The
        // direct call skips the button's Interactable check, so the popup itself must refuse.
        s.Ui.die.ResumePress();
        s.Step(2);
        Assert.True(s.Ui.die.GameObject.ActiveSelf);
        Assert.Same(combine, s.Current.combine);
        Assert.Equal(0, s.Services.Ads.RewardedShowRequests);
    }

    [Fact]
    public void ReviveButton_FollowsTheReadinessOfTheAdvertisement()
    {
        var s = Crashed();
        Assert.False(s.Ui.die.reviveBtn.Interactable);
        Assert.True(s.Host.RunUntil(() => s.Ui.die.reviveBtn.Interactable, 120));
    }

    [Fact]
    public void RetryButton_ShowsThreeSecondsAfterEachOpening()
    {
        var s = Crashed();
        var retry = s.Ui.die.resumeBtn.GameObject;
        Assert.False(retry.ActiveSelf);
        s.RunFor(2f);
        // Showing the popup again restarts the wait: 2 + 2.95 = 4.95 seconds after the first
        // opening the button is still hidden.
        s.Ui.die.Show();
        s.RunFor(2.95f);
        Assert.False(retry.ActiveSelf);
        s.RunFor(0.05f);
        Assert.True(retry.ActiveSelf);
    }

    [Fact]
    public void WatchedAdvertisement_RevivesOnTheSameField()
    {
        var s = Crashed();
        Assert.True(s.Host.RunUntil(() => s.Ui.die.reviveBtn.Interactable, 120));
        // The button can be interactable before the entrance has finished, so the test waits for
        // both before it taps.
        Assert.True(s.Host.RunUntil(() => s.Ui.die.GetComponent<PopupEntrance>()!.Shown, 120));
        var combine = s.Current.combine;
        int lines = s.FbLog.Count;
        s.Tap(s.Ui.die.reviveBtn);
        // The tap only starts the advertisement; the popup stays until the reward comes.
        Assert.True(s.Ui.die.GameObject.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => !s.Ui.die.GameObject.ActiveSelf, 60 * 8));
        // A revive puts a new combine on the field and writes no FbLog line, so it counts neither
        // as a failed level nor as a new start.
        Assert.NotSame(combine, s.Current.combine);
        Assert.Equal(lines, s.FbLog.Count);
    }

    [Fact]
    public void AdvertisementClosedEarly_GivesNoRevive()
    {
        var s = Crashed(ads => ads.AutoResolve = false);
        Assert.True(s.Host.RunUntil(() => s.Ui.die.reviveBtn.Interactable, 120));
        Assert.True(s.Host.RunUntil(() => s.Ui.die.GetComponent<PopupEntrance>()!.Shown, 120));
        var combine = s.Current.combine;
        s.Tap(s.Ui.die.reviveBtn);
        s.RunFor(2f);
        s.Services.Ads.Close();
        s.Step(3);
        Assert.True(s.Ui.die.GameObject.ActiveSelf);
        // The same combine object shows that no revive took place.
        Assert.Same(combine, s.Current.combine);
    }

    [Fact]
    public void Retry_HidesThePopupBeforeTheLevelIsReset()
    {
        var s = Crashed();
        s.RunFor(3f);
        var watcher = new PopupStateAtLine(s.Ui.die.GameObject, "FBLOG: LevelFailed, value=0");
        // The sink must be in place before the tap, because the line is written while the tap is
        // handled.
        s.Engine.Log.AddSink(watcher);
        s.Tap(s.Ui.die.resumeBtn);
        // ActiveWhenWritten is false from the start, so this check means something only together
        // with Seen, which proves that the line was written.
        Assert.False(watcher.ActiveWhenWritten);
        Assert.True(watcher.Seen);
    }

    /// <summary>
    /// Captures whether the popup is active at the moment a given log line is written, an order
    /// that can't be read off the scene once the tap is over. The text must match the whole line,
    /// and a repeated line overwrites the earlier result.
    /// </summary>
    private sealed class PopupStateAtLine(Harvest.Platform.Scene.GameObject popup, string line) : ILogSink
    {
        public bool Seen { get; private set; }
        public bool ActiveWhenWritten { get; private set; }

        public void Write(LogLevel level, string text)
        {
            if (text != line) return;
            Seen = true;
            ActiveWhenWritten = popup.ActiveSelf;
        }
    }
}
