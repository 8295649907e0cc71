/*
 * Runs a full game scene headlessly to check the rewarded advertisement's card and the pause
 * overlay. The card tests start from Showing, which waits for a loaded advertisement, shows it and
 * returns the scene, the card and a list that collects the callback's answers. They then advance
 * time or tap the close button and compare the whole list, so a missing or repeated answer fails
 * too.
 */
using Harvest.Ads;
using Harvest.Tests.Flow;
using Harvest.Ui;

namespace Harvest.Tests.Ads;

public class AdCardTests
{
    private static (FlowScene s, AdCard card, List<bool> answers) Showing(bool autoResolve)
    {
        var s = new FlowScene(ads: a => a.AutoResolve = autoResolve);
        s.Step();
        Assert.True(s.Host.RunUntil(s.Ad!.RewardedAdLoaded, 120));
        var answers = new List<bool>();
        s.Ad.TryShowRewarded(s.Game, answers.Add);
        s.Step(2);
        return (s, AdCard.Current(s.Engine)!, answers);
    }

    [Fact]
    public void Card_ShowsTheOpenAdvertisementWithItsCountdown()
    {
        var (s, card, _) = Showing(autoResolve: false);
        Assert.True(card.card.ActiveSelf);
        Assert.Equal("Reward in 5", card.countdown.Value);
        s.RunFor(2f);
        Assert.Equal("Reward in 3", card.countdown.Value);
        Assert.False(card.CanCloseWithReward);
    }

    /// <summary>
    /// The countdown starts at 5, so closing after 1 second answers false, while 5.2 seconds is
    /// just past its end and answers true.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(5.2f, true)]
    public void ClosingTheCard_GrantsTheRewardOnlyAfterTheCountdown(float after, bool rewarded)
    {
        var (s, card, answers) = Showing(autoResolve: false);
        s.RunFor(after);
        s.Tap(card.closeButton);
        s.Step(2);
        Assert.False(card.card.ActiveSelf);
        Assert.Equal([rewarded], answers);
    }

    [Fact]
    public void HeadlessCard_ResolvesByItselfWhenTheCountdownEnds()
    {
        var (s, card, answers) = Showing(autoResolve: true);
        // Nothing taps the card here; passing the countdown alone must hide it and answer true.
        s.RunFor(5.2f);
        Assert.False(card.card.ActiveSelf);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void PauseOverlay_ShowsWhileTheApplicationIsPaused()
    {
        var s = new FlowScene();
        var overlay = PauseOverlay.Build(s.Engine);
        s.Step();
        Assert.False(overlay.IsShown);
        s.Engine.SetPaused(true);
        Assert.True(overlay.IsShown);
        s.Engine.SetPaused(false);
        Assert.False(overlay.IsShown);
    }
}
