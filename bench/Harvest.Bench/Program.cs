/*
 * Picks a benchmark by the first argument and passes the remaining arguments on, so the exit code
 * is whatever that benchmark returns.
 */
namespace Harvest.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return Render.RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shots") return Render.LookShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fields") return Fields.FieldPopulationBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "native") return Native.NativeBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "autopilot") return Autopilot.AutopilotBench.Run(args[1..]);
        // Physics takes no arguments and returns no status, so words after it are dropped and the
        // exit code is 0.
        if (args.Length > 0 && args[0] == "physics")
        {
            Physics.PhysicsBench.Run();
            return 0;
        }
        // A missing or unknown command ends here with the usage text and still exits with 0.
        Console.WriteLine("Benchmarks: autopilot [levels] [seed]; physics; fields (headless); native [runs] (the published folder as processes); render [WxH ...] and shots DIR [WxH ...] (need a display: xvfb-run -a -s \"-screen 0 1920x1920x24\" dotnet run -c Release --project bench/Harvest.Bench -- render)");
        return 0;
    }
}
