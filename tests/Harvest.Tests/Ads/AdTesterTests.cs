/*
 * Drives the advertisement test screen as a user would: press its button, let frames run, then
 * read its two labels. BuildScreen wires the tester to a status and a message label and steps
 * once, so the service has started but no rewarded advertisement is ready yet. Tests that need one
 * wait for the status label to say so before pressing. The kit's request counters then show
 * whether a press really reached it.
 */
using Harvest.Ads;
using Harvest.Content;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ads;

public class AdTesterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no engine or kit state carries
    /// over between them.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 1f / 60f);

    private AdTester BuildScreen(bool rewarded)
    {
        AdServiceBuilder.Build(host.Engine);
        var screen = new GameObject(host.Engine, "ad test screen");
        var tester = screen.AddComponent<AdTester>();
        tester.Status = new GameObject(host.Engine, "status", screen.Transform).AddComponent<Text>();
        tester.Msg = new GameObject(host.Engine, "msg", screen.Transform).AddComponent<Text>();
        // A marker the tester itself does not write in interstitial mode, so the interstitial test
        // can prove the label was left alone.
        tester.Status.Value = "untouched";
        // Set before the first step, because the status label already depends on the mode once
        // that step has run.
        tester.RewardedAd = rewarded;
        host.Step(); // the ad service starts its kit
        return tester;
    }

    private AdKit Kit => PlatformServices.Of(host.Engine).Ads;

    [Fact]
    public void RewardedPress_WithNothingReady_ReportsFalseAtOnce()
    {
        var tester = BuildScreen(rewarded: true);
        Assert.Equal("Rewarded not loaded", tester.Status!.Value);

        tester.OnClick();

        // No step follows the click, so the false result must arrive within OnClick, and the zero
        // count shows the kit was not asked to show anything.
        Assert.Equal("Rewarded Ad Finished, res=False", tester.Msg!.Value);
        Assert.Equal(0, Kit.RewardedShowRequests);
    }

    [Fact]
    public void RewardedPress_WatchedToTheReward_ReportsTrue()
    {
        var tester = BuildScreen(rewarded: true);
        Assert.True(host.RunUntil(() => tester.Status!.Value == "Rewarded loaded", 600));

        tester.OnClick();
        Assert.Equal("Showing Ad...", tester.Msg!.Value);
        // The message changes only when the advertisement ends, so leaving the "Showing Ad..."
        // text marks the end.
        Assert.True(host.RunUntil(() => tester.Msg.Value != "Showing Ad...", 60 * 30));

        Assert.Equal("Rewarded Ad Finished, res=True", tester.Msg.Value);
        Assert.Equal(1, Kit.RewardedShowRequests);
    }

    [Fact]
    public void RewardedPress_ClosedBeforeTheReward_ReportsFalse()
    {
        var tester = BuildScreen(rewarded: true);
        // Makes the simulated viewer close early; it is set before the click so that it applies to
        // this showing.
        Kit.Settings.WatchToEnd = false;
        Assert.True(host.RunUntil(() => tester.Status!.Value == "Rewarded loaded", 600));

        tester.OnClick();
        Assert.True(host.RunUntil(() => tester.Msg!.Value != "Showing Ad...", 60 * 30));

        Assert.Equal("Rewarded Ad Finished, res=False", tester.Msg!.Value);
    }

    [Fact]
    public void InterstitialPress_ReportsTheEnd_AndNeverTouchesTheStatus()
    {
        var tester = BuildScreen(rewarded: false);

        tester.OnClick();
        Assert.Equal("Showing Ad...", tester.Msg!.Value);
        Assert.True(host.RunUntil(() => tester.Msg.Value != "Showing Ad...", 60 * 30));

        Assert.Equal("Interstitial Ad Finished", tester.Msg.Value);
        Assert.Equal("untouched", tester.Status!.Value);
        Assert.Equal(1, Kit.InterstitialShowRequests);
        Assert.Equal(0, Kit.RewardedLoadRequests); // the interstitial tester never polls for rewarded ones
    }
}
