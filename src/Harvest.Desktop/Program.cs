using Harvest.Desktop.Cli;
using Harvest.Desktop.Demo;

namespace Harvest.Desktop;

public static class Program
{
    /// <summary>The scene the host runs. The game's main scene plugs in here.</summary>
    public static IGameScene CreateScene(HostOptions options) => new DemoScene();

    public static int Main(string[] args) =>
        HostCommandLine.Run(args, options =>
        {
            var scene = CreateScene(options);
            return options.Headless ? HeadlessRunner.Run(options, scene) : new DesktopHost(options, scene).Run();
        });
}
