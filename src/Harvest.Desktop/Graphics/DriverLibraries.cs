using System.Runtime.InteropServices;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The GL libraries the window loads as it opens: libglvnd's GLX (which GLFW opens), Mesa's GLX and Mesa's DRI driver,
/// which brings the LLVM that software GL compiles its shaders with; some 150 MB to map and relocate, on the thread
/// that opens the window. They are loaded on a worker instead, from the moment the display probe waits for the X
/// server; the window then finds them loaded. They stay loaded until the process ends. Linux only; a machine whose GL
/// is not Mesa's loads libglvnd's part alone.
/// </summary>
internal static class DriverLibraries
{
    /// <summary>Mesa's software driver; where Mesa ships one driver file for all GPUs, the same file as theirs.</summary>
    private const string SoftwareDriver = "swrast_dri.so";

    /// <summary>Starts loading the libraries on a worker; call when a window is about to be opened.</summary>
    public static void LoadAhead()
    {
        if (!OperatingSystem.IsLinux()) return;
        var drivers = DriverDirectories(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), RuntimeInformation.ProcessArchitecture);
        Task.Run(() => Load(drivers));
    }

    private static void Load(IReadOnlyList<string> driverDirectories)
    {
        // What GLFW opens for GLX first, then the vendor library libglvnd hands a Mesa X server's screens to.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out _)) return;
        if (!NativeLibrary.TryLoad("libGLX_mesa.so.0", out _)) return;
        foreach (var directory in driverDirectories)
        {
            var driver = Path.Combine(directory, SoftwareDriver);
            if (!File.Exists(driver)) continue;
            // Loaded by the path Mesa opens it by, so the window's own load finds it.
            NativeLibrary.TryLoad(driver, out _);
            return;
        }
    }

    /// <summary>
    /// Where Mesa looks for its DRI drivers: the directories of LIBGL_DRIVERS_PATH (colon-separated) when it is set,
    /// otherwise the usual places for this processor (Debian's multiarch folder, then the 64-bit and plain library folders).
    /// </summary>
    public static IReadOnlyList<string> DriverDirectories(string? driversPath, Architecture architecture)
    {
        if (!string.IsNullOrWhiteSpace(driversPath))
        {
            return driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        var directories = new List<string>();
        string? multiarch = architecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => null,
        };
        if (multiarch is not null) directories.Add($"/usr/lib/{multiarch}/dri");
        if (architecture is Architecture.X64 or Architecture.Arm64) directories.Add("/usr/lib64/dri");
        directories.Add("/usr/lib/dri");
        return directories;
    }
}
