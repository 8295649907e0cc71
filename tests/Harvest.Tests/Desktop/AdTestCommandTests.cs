using Harvest.Desktop.AdTest;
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
            int code = HostCommandLine.Run(["ad-test", "--headless", "--data-dir", dir], _ => -1, o => AdTestRun.Run(o, output));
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
        // A kit that loads and is watched to the end: ready after its load delay, rewarded true, interstitial done.
        { null, ["Status: Rewarded not loaded", "Status: Rewarded loaded", "RewardedMsg: Showing Ad...",
                 "RewardedMsg: Rewarded Ad Finished, res=True", "InterstitialMsg: Showing Ad...", "InterstitialMsg: Interstitial Ad Finished"] },
        // No fill: never ready, so the press reports false at once and nothing is shown.
        { "{ \"fill\": false }", ["Status: Rewarded not loaded", "RewardedMsg: Rewarded Ad Finished, res=False",
                 "InterstitialMsg: Interstitial Ad Finished"] },
        // Closed before the end: shown, but no reward.
        { "{ \"watchToEnd\": false }", ["Status: Rewarded not loaded", "Status: Rewarded loaded", "RewardedMsg: Showing Ad...",
                 "RewardedMsg: Rewarded Ad Finished, res=False", "InterstitialMsg: Showing Ad...", "InterstitialMsg: Interstitial Ad Finished"] },
        // Ready, but the show itself fails: false within a frame of the press.
        { "{ \"displayFailureCode\": 500 }", ["Status: Rewarded not loaded", "Status: Rewarded loaded", "RewardedMsg: Showing Ad...",
                 "RewardedMsg: Rewarded Ad Finished, res=False", "InterstitialMsg: Interstitial Ad Finished"] },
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
        HostOptions? seen = null;
        int code = HostCommandLine.Run(["ad-test", "--headless", "--window", "960x540", "--frames", "5"], _ => -1, o => { seen = o; return 7; });
        Assert.Equal(7, code);
        Assert.True(seen!.Headless);
        Assert.Equal((960, 540, 5), (seen.WindowWidth, seen.WindowHeight, seen.Frames));

        Assert.NotEqual(0, HostCommandLine.Run(["ad-test", "--window", "wide"], _ => 0, _ => 0));
    }
}
