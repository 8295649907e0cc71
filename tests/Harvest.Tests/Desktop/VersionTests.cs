/*
 * Runs the real command line with --version and checks that it prints the assembly's informational
 * version, returns 0 and never calls the play callback.
 */
using System.CommandLine;
using System.Reflection;
using Harvest.Desktop.Cli;

namespace Harvest.Tests.Desktop;

public class VersionTests
{
    [Fact]
    public void Version_PrintsTheGamesVersion_AndStartsNoGame()
    {
        bool played = false;
        var output = new StringWriter();
        // With the default handler off, an exception fails the test directly instead of becoming
        // an exit status.
        int status = HostCommandLine.BuildRoot(_ => { played = true; return 0; })
            .Parse(["--version"])
            .Invoke(new InvocationConfiguration { Output = output, EnableDefaultExceptionHandler = false });

        var version = typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(version, HostCommandLine.Version);
        Assert.Equal(0, status);
        Assert.False(played);
        Assert.Equal(version, output.ToString().Trim());
        Assert.StartsWith("0.1.0", version);
    }
}
