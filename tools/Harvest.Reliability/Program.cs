using System.CommandLine;

namespace Harvest.Reliability;

/// <summary>
/// Checks that the game survives what players and their machines do to it: being killed at any instant, and any
/// stream of pointer, key and window input. Prints the figures; exits 1 when any fault was seen.
/// Usage: dotnet run -c Release --project tools/Harvest.Reliability -- [kills|random-input] [options]
/// (no command runs both with their defaults).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var count = new Option<int>("--count") { Description = "Kills to make.", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed") { Description = "Seed of the kill instants.", DefaultValueFactory = _ => 1 };
        var maxDelay = new Option<double>("--max-delay") { Description = "Longest wait before a kill, in seconds.", DefaultValueFactory = _ => 2.5 };
        var seeds = new Option<int>("--seeds") { Description = "Random-input runs, seeded 1, 2, ...", DefaultValueFactory = _ => 10 };
        var minutes = new Option<double>("--minutes") { Description = "Simulated minutes of each random-input run.", DefaultValueFactory = _ => 10 };
        var timeLimit = new Option<double>("--time-limit") { Description = "Wall-clock seconds after which a part stops early (and says so).", DefaultValueFactory = _ => 1200 };

        var kills = new Command("kills", "Kill a headless bot run at random instants and check the save after each kill.") { count, seed, maxDelay, timeLimit };
        kills.SetAction(r => KillRun.Run(r.GetValue(count), r.GetValue(seed), r.GetValue(maxDelay), r.GetValue(timeLimit)) ? 0 : 1);

        var input = new Command("random-input", "Feed the headless game random and hostile input and count the exceptions.") { seeds, minutes, timeLimit };
        input.SetAction(r => RandomInputRun.Run(r.GetValue(seeds), r.GetValue(minutes), r.GetValue(timeLimit)) ? 0 : 1);

        var root = new RootCommand("Harvest reliability checks: random kills and random input.") { kills, input, timeLimit };
        root.SetAction(r =>
        {
            bool killsClean = KillRun.Run(100, 1, 2.5, r.GetValue(timeLimit));
            bool inputClean = RandomInputRun.Run(10, 10, r.GetValue(timeLimit));
            return killsClean && inputClean ? 0 : 1;
        });
        return root.Parse(args).Invoke();
    }
}
