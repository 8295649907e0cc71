using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Play;

namespace Harvest.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Play, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs what it asks; a bad content file ends the run with its one message.</summary>
    public static int Run(string[] args, Func<HostOptions, int> play, TextWriter output, TextWriter error)
    {
        try
        {
            return HostCommandLine.Run(args, play, output, error);
        }
        catch (ContentException e)
        {
            // A bad content file stops start-up with the file and the field named.
            error.WriteLine(e.Message);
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
