using System.Runtime.InteropServices;

namespace Harvest.Desktop;

/// <summary>
/// Looks for a display before raylib is asked for a window: raylib's X11 back end crashes the process when it finds
/// none. On Linux and the BSDs this opens (and closes) a connection to the X server named by DISPLAY and reads
/// the screen's size; elsewhere a display is taken to be there.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>What the probe found: the screen size when there is a display, otherwise why there is none.</summary>
    public readonly record struct Result(bool Found, int Width, int Height, string? Problem);

    public static Result Probe() => Probe(Environment.GetEnvironmentVariable);

    public static Result Probe(Func<string, string?> getEnvironment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Result(true, 0, 0, null);

        var display = getEnvironment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The window is drawn through X11; a Wayland session serves it through XWayland, which sets DISPLAY.
            return new Result(false, 0, 0, string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set, and the window needs X11 (XWayland under Wayland)");
        }
        if (!NativeLibrary.TryLoad(X11Library, out var library)) return new Result(false, 0, 0, $"{X11Library} could not be loaded");
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XDefaultScreen");
            var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(library, "XDisplayWidth");
            var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(library, "XDisplayHeight");

            nint connection;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = name) connection = open(p);
            if (connection == 0) return new Result(false, 0, 0, $"the display '{display}' cannot be opened");
            int screen = defaultScreen(connection);
            var found = new Result(true, width(connection, screen), height(connection, screen), null);
            close(connection);
            return found;
        }
        catch (EntryPointNotFoundException e)
        {
            return new Result(false, 0, 0, $"{X11Library} is incomplete ({e.Message})");
        }
        // The library stays loaded: the window opens through it next, and loading it again costs start-up time.
    }

    /// <summary>
    /// The asked window size, shrunk to fit the display with its shape kept; the size itself when it fits or the
    /// display's size is unknown.
    /// </summary>
    public static (int width, int height) Fit(int width, int height, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0 || (width <= displayWidth && height <= displayHeight)) return (width, height);
        double scale = Math.Min((double)displayWidth / width, (double)displayHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
