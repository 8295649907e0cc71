using System.Runtime.InteropServices;
using Harvest.Desktop.Graphics;

namespace Harvest.Tests.Desktop;

public class DriverLibrariesTests
{
    [Theory]
    [InlineData(null, Architecture.X64, "/usr/lib/x86_64-linux-gnu/dri|/usr/lib64/dri|/usr/lib/dri")]
    [InlineData("", Architecture.Arm64, "/usr/lib/aarch64-linux-gnu/dri|/usr/lib64/dri|/usr/lib/dri")]
    [InlineData("  ", Architecture.X86, "/usr/lib/i386-linux-gnu/dri|/usr/lib/dri")]
    [InlineData(null, Architecture.RiscV64, "/usr/lib/dri")]
    // Set, the variable alone names the places, in its order; empty entries and stray blanks are no directories.
    [InlineData("/opt/mesa/dri", Architecture.X64, "/opt/mesa/dri")]
    [InlineData("/a::/b/ : /c", Architecture.X64, "/a|/b/|/c")]
    public void TheDriverIsLookedFor_WhereMesaLooksForIt(string? driversPath, Architecture architecture, string expected) =>
        Assert.Equal(expected.Split('|'), DriverLibraries.DriverDirectories(driversPath, architecture));
}
