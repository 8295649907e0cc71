using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Diagnostics;
using Harvest.Desktop.Play;

namespace Harvest.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        string? dataDir = null;
        // An exception on any other thread ends the process too: it gets the same crash file and one line.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception) CrashReport.Handle(exception, dataDir, args, Console.Error);
            Environment.Exit(1);
        };
        return Run(args, options =>
        {
            dataDir = options.DataDir;
            return Play(options);
        }, Console.Out, Console.Error);
    }

    /// <summary>
    /// Parses the command line and runs what it asks. A bad content file ends the run with its one message; any other
    /// exception with a crash file and one line naming it. Either way the exit code is 1.
    /// </summary>
    public static int Run(string[] args, Func<HostOptions, int> play, TextWriter output, TextWriter error)
    {
        HostOptions? options = null;
        try
        {
            return HostCommandLine.Run(args, o =>
            {
                options = o;
                return play(o);
            }, output, error);
        }
        catch (ContentException e)
        {
            // A bad content file stops start-up with the file and the field named.
            error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            return CrashReport.Handle(e, options?.DataDir, args, error);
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
