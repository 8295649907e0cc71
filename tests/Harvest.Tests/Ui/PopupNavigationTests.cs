/*
 * Follows the button focus through a cleared level, a crash and a rewarded advertisement. AtClaim
 * and Crashed bring up the popup; the tests then let game time pass or wait for an advertisement
 * to load, and compare the candidate names and the focused button. The plain way out appears three
 * seconds after a popup opens. The advertisement button counts only while it is interactable, and
 * then comes ahead of the plain one.
 */
using Harvest.Ads;
using Harvest.Flow;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;
using Harvest.Tests.Flow;

namespace Harvest.Tests.Ui;

/// <summary>The popups and the advertisement card played with the keys alone: the focus and what a press reaches.</summary>
public class PopupNavigationTests
{
    private static UiNavigator Nav(FlowScene s) => s.Engine.Ui.Navigation;

    /// <summary>
    /// The names come in focus order, so one string checks both which buttons can be pressed and
    /// how they are ordered.
    /// </summary>
    private static string Names(FlowScene s) => string.Join(" ", Nav(s).Candidates.Select(b => b.Name));

    private static FlowScene AtClaim(Action<AdKitSettings>? ads = null)
    {
        var s = new FlowScene(ads: ads);
        s.RunFor(1.5f);
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        return s;
    }

    private static FlowScene Crashed(Action<AdKitSettings>? ads = null)
    {
        var s = new FlowScene(ads: ads);
        s.RunFor(1.5f);
        s.Game.PreGameOver();
        s.Game.GameOver();
        s.Step();
        return s;
    }

    [Fact]
    public void WhilePlaying_NoButtonCanBePressed()
    {
        var s = new FlowScene();
        s.RunFor(1f);
        Assert.False(Nav(s).HasCandidates);
        Assert.False(Nav(s).Submit());
    }

    [Fact]
    public void ClaimWithoutAdvertisement_NothingIsPressedUntilThePlainClaimShows_ThenEnterClaims()
    {
        var s = AtClaim(ads => ads.Fill = false);
        int coins = SaveState.Instance.coins;
        s.RunFor(1f);
        Assert.False(Nav(s).Submit());
        Assert.False(s.Ui.claim.IsClaiming);

        // Together with the second already run this makes 3.1, just past the three seconds after
        // which the plain claim shows.
        s.RunFor(2.1f);
        Assert.Same(s.Ui.claim.claimHiddenBtn, Nav(s).Focused);
        Assert.Equal("Claim", Names(s));
        Assert.True(Nav(s).Submit());
        Assert.True(s.Ui.claim.IsClaiming);
        // The coins are compared only once the popup has hidden, because the reward is added at
        // the end of the count.
        Assert.True(s.Host.RunUntil(() => !s.Ui.claim.GameObject.ActiveSelf, 120));
        Assert.Equal(coins + 30, SaveState.Instance.coins);
        Assert.Equal(0, s.Services.Ads.RewardedShowRequests);
    }

    [Fact]
    public void ClaimPopup_FocusesTheAdvertisementFirst_ThenThePlainClaim_AndTheCardTakesTheFocusWhileItShows()
    {
        // With AutoResolve off the advertisement stays open until its card is closed, which leaves
        // time to check the card's focus.
        var s = AtClaim(ads => ads.AutoResolve = false);
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        Assert.Same(s.Ui.claim.adClaimBtn, Nav(s).Focused);
        s.RunFor(3f);
        Assert.Equal("ClaimWithAd Claim", Names(s));
        Nav(s).Move(NavigationMove.Down);
        Assert.Same(s.Ui.claim.claimHiddenBtn, Nav(s).Focused);
        // The plain claim is the last of two candidates, so Next wraps round to the advertisement
        // button.
        Nav(s).Move(NavigationMove.Next);
        Assert.Same(s.Ui.claim.adClaimBtn, Nav(s).Focused);

        Assert.True(Nav(s).Submit());
        Assert.True(s.Host.RunUntil(() => AdCard.Current(s.Engine)!.IsShowing, 60));
        s.Step();
        var card = AdCard.Current(s.Engine)!;
        Assert.Equal("Close", Names(s));
        Assert.Same(card.closeButton, Nav(s).Focused);
        // Presses go to the card, never to the popup under it.
        Assert.True(Nav(s).Submit());
        s.Step(3);
        Assert.False(card.IsShowing);
        // Closing the card this early earns no reward, so no claim may be running.
        Assert.False(s.Ui.claim.IsClaiming);
        // The watched advertisement is used up: until the next one loads only the plain claim can be pressed.
        Assert.Equal("Claim", Names(s));
        Assert.True(s.Host.RunUntil(() => s.Ui.claim.adClaimBtn.Interactable, 120));
        Assert.Equal("ClaimWithAd Claim", Names(s));
        Assert.Same(s.Ui.claim.adClaimBtn, Nav(s).Focused);
    }

    [Fact]
    public void DiePopup_WithoutAdvertisement_NeverPressesRevive_AndEnterRetriesOnceRetryShows()
    {
        var s = Crashed(ads => ads.Fill = false);
        Assert.False(s.Ui.die.reviveBtn.Interactable);
        Assert.Null(Nav(s).Focused);
        Assert.False(Nav(s).Submit());
        // With no candidates a move must not bring up anything that the next submit could press.
        Nav(s).Move(NavigationMove.Up);
        Assert.False(Nav(s).Submit());

        s.RunFor(3f);
        Assert.Equal("Retry", Names(s));
        Assert.True(Nav(s).Submit());
        // No step has run since the submit: the popup hides during the press itself.
        Assert.False(s.Ui.die.GameObject.ActiveSelf);
        Assert.Equal(0, s.Services.Ads.RewardedShowRequests);
        Assert.Contains(s.FbLog, l => l.StartsWith("FBLOG: LevelFailed", StringComparison.Ordinal));
    }

    [Fact]
    public void DiePopup_WithAdvertisement_OffersReviveFirst_ThenRetry()
    {
        var s = Crashed();
        Assert.True(s.Host.RunUntil(() => s.Ui.die.reviveBtn.Interactable, 120));
        s.RunFor(3f);
        Assert.Equal("Revive Retry", Names(s));
        Assert.Same(s.Ui.die.reviveBtn, Nav(s).Focused);
        // Next goes past Revive to Retry, so the press must retry without asking for an
        // advertisement.
        Nav(s).Move(NavigationMove.Next);
        Assert.True(Nav(s).Submit());
        Assert.False(s.Ui.die.GameObject.ActiveSelf);
        Assert.Equal(0, s.Services.Ads.RewardedShowRequests);
    }
}
