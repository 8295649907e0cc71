using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;

namespace Harvest.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The stage author's commands: "generate-stages", "generate-pictures".
        if (args.Length > 0 && StageAuthoring.IsCommand(args[0])) return StageAuthoring.Run(args, Console.Out, Console.Error);
        try
        {
            return HostCommandLine.Run(args, Play, options => AdTest.AdTestRun.Run(options, Console.Out));
        }
        catch (ContentException e)
        {
            // A bad content file stops start-up with the file and the field named.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Runs the game as the options ask: headless, or in the window.</summary>
    public static int Play(HostOptions options)
    {
        if (options.Headless) return GameRunner.Run(options, Console.Out);
        using var scene = new GameScene();
        return new DesktopHost(options, scene).Run();
    }
}
