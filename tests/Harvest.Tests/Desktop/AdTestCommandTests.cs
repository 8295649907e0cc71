using Harvest.Desktop.Cli;

namespace Harvest.Tests.Desktop;

public class AdTestCommandTests
{
    /// <summary>Runs "harvest ad-test --headless" with the kit settings given, and returns its exit code and printed texts without the times.</summary>
    private static (int Code, string[] Lines) RunHeadless(string? adsSettings)
    {
        var dir = Directory.CreateTempSubdirectory("harvest-adtest-").FullName;
        try
        {
            if (adsSettings is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"ads\": " + adsSettings + " }");
            var output = new StringWriter();
            int code = HostCommandLine.Run(["ad-test", "--headless", "--data-dir", dir], _ => -1, output, new StringWriter());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => l[(l.IndexOf("s  ", StringComparison.Ordinal) + 3)..])
                .ToArray();
            return (code, lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string?, string[]> Kits => new()
    {
        // A kit that loads and is watched to the end: ready after its load delay; showing takes the ad, and the
        // kit loads the next one while it plays; rewarded true, then the interstitial is shown and done.
        { null, ["Status: Rewarded not loaded", "Status: Rewarded loaded", "Status: Rewarded not loaded", "RewardedMsg: Showing Ad...",
                 "Status: Rewarded loaded", "RewardedMsg: Rewarded Ad Finished, res=True", "InterstitialMsg: Showing Ad...",
                 "InterstitialMsg: Interstitial Ad Finished"] },
        // No fill: never ready, so the press reports false at once and nothing is shown.
        { "{ \"fill\": false }", ["Status: Rewarded not loaded", "RewardedMsg: Rewarded Ad Finished, res=False",
                 "InterstitialMsg: Interstitial Ad Finished"] },
        // Closed before the end: shown, but no reward.
        { "{ \"watchToEnd\": false }", ["Status: Rewarded not loaded", "Status: Rewarded loaded", "Status: Rewarded not loaded",
                 "RewardedMsg: Showing Ad...", "Status: Rewarded loaded", "RewardedMsg: Rewarded Ad Finished, res=False",
                 "InterstitialMsg: Showing Ad...", "InterstitialMsg: Interstitial Ad Finished"] },
        // Ready, but the show itself fails: false within a frame of the press, and the ad is ready again.
        { "{ \"displayFailureCode\": 500 }", ["Status: Rewarded not loaded", "Status: Rewarded loaded", "Status: Rewarded not loaded",
                 "RewardedMsg: Showing Ad...", "Status: Rewarded loaded", "RewardedMsg: Rewarded Ad Finished, res=False",
                 "InterstitialMsg: Interstitial Ad Finished"] },
    };

    [Theory]
    [MemberData(nameof(Kits))]
    public void HeadlessAdTest_PressesBothButtons_AndShowsTheStatusesTheKitGives(string? adsSettings, string[] expected)
    {
        var (code, lines) = RunHeadless(adsSettings);
        Assert.Equal(0, code);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void AdTest_TakesTheGamesFlags_AndRejectsBadOnes()
    {
        Assert.True(HostCommandLine.TryParse(["ad-test", "--headless", "--window", "960x540", "--frames", "5", "--safe-area", "10"], out var seen, out var error), error);
        Assert.True(seen.Headless);
        Assert.Equal((960, 540, 5), (seen.WindowWidth, seen.WindowHeight, seen.Frames));
        Assert.Equal(new Harvest.Desktop.Graphics.SafeAreaInsets(10, 10, 10, 10), seen.SafeArea);

        Assert.False(HostCommandLine.TryParse(["ad-test", "--window", "wide"], out _, out error));
        Assert.Contains("--window", error);
        // A short headless run that ends before both shows finished says so and fails.
        var dir = Directory.CreateTempSubdirectory("harvest-adtest-").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(1, HostCommandLine.Run(["ad-test", "--headless", "--frames", "10", "--data-dir", dir], _ => -1, output, new StringWriter()));
            Assert.Contains("did not see both shows finish", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
