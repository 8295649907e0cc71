/*
 * Gives a subcommand the game's flags and their checks, and makes the return value of the ad
 * test's run the exit code.
 */
using System.CommandLine;
using Harvest.Desktop.AdTest;

namespace Harvest.Desktop.Cli;

/// <summary>"ad-test": the advertisement test screen instead of the game, with the game's flags.</summary>
public static class AdTestCommand
{
    public const string Name = "ad-test";

    public static Command Create()
    {
        var command = new Command(Name, "Open the advertisement test screen: the simulated kit's readiness and the outcome of a rewarded and an interstitial show (headless, a script presses both buttons and prints the texts).");
        HostCommandLine.AddGameOptions(command);
        // The texts go to the invocation's writer, so a caller that passes its own writer receives
        // them.
        command.SetAction(result => AdTestRun.Run(HostCommandLine.Read(result), result.InvocationConfiguration.Output));
        return command;
    }
}
