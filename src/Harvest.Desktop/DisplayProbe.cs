using System.Runtime.InteropServices;
using Harvest.Desktop.Graphics;

namespace Harvest.Desktop;

/// <summary>
/// Looks for a display before raylib is asked for a window: raylib's X11 back end crashes the process when it finds
/// none. On Linux and the BSDs this connects to the X server named by DISPLAY through XCB (the connection, with its
/// authorisation, that the window's own X library makes underneath) and reads the screen's size from the server's
/// greeting: one round trip, where opening and closing an Xlib display costs several. Elsewhere a display is taken
/// to be there.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string XcbLibrary = "libxcb.so.1";

    /// <summary>What the probe found: the screen size when there is a display, otherwise why there is none.</summary>
    public readonly record struct Result(bool Found, int Width, int Height, string? Problem);

    // xcb_screen_iterator_t as XCB returns it by value.
    private struct ScreenIterator
    {
        public byte* Screen;
        public int Remaining;
        public int Index;
    }

    // Offsets in xcb_screen_t: root, default colormap, white and black pixel, input masks (4 bytes each), then the size.
    private const int ScreenWidthOffset = 20;
    private const int ScreenHeightOffset = 22;

    /// <summary>
    /// The display the window will open on. While the X server answers, the window's GL libraries start loading on a
    /// worker (<see cref="DriverLibraries"/>): started later, their loading would hold up the host's own first library
    /// loads, which wait for the same loader lock.
    /// </summary>
    public static Result Probe() => Probe(Environment.GetEnvironmentVariable, DriverLibraries.LoadAhead);

    // The probe's connection stays open until the window has made its own. Closed just before, the window's
    // connection now and then failed under load (5 of 350 runs on a busy X server; none of 350 with it held).
    private static nint heldConnection;
    private static delegate* unmanaged<nint, void> heldDisconnect;

    private static void Hold(nint connection, delegate* unmanaged<nint, void> disconnect)
    {
        Release();
        heldConnection = connection;
        heldDisconnect = disconnect;
    }

    /// <summary>Closes the probe's connection to the X server, once the window is open (or could not be).</summary>
    public static void Release()
    {
        if (heldConnection == 0) return;
        heldDisconnect(heldConnection);
        heldConnection = 0;
    }

    /// <param name="connecting">Runs once XCB is loaded, just before the connection is asked for.</param>
    public static Result Probe(Func<string, string?> getEnvironment, Action? connecting = null)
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
        // The library stays loaded: the window's X library needs it next, and loading it again costs start-up time.
        if (!NativeLibrary.TryLoad(XcbLibrary, out var library)) return new Result(false, 0, 0, $"{XcbLibrary} could not be loaded");
        try
        {
            var connect = (delegate* unmanaged<byte*, int*, nint>)NativeLibrary.GetExport(library, "xcb_connect");
            var hasError = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "xcb_connection_has_error");
            var getSetup = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "xcb_get_setup");
            var roots = (delegate* unmanaged<nint, ScreenIterator>)NativeLibrary.GetExport(library, "xcb_setup_roots_iterator");
            var next = (delegate* unmanaged<ScreenIterator*, void>)NativeLibrary.GetExport(library, "xcb_screen_next");
            var disconnect = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(library, "xcb_disconnect");

            nint connection;
            int preferred = 0;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            connecting?.Invoke();
            fixed (byte* p = name) connection = connect(p, &preferred);
            try
            {
                // A failed connection is still an object to free, never null.
                if (connection == 0 || hasError(connection) != 0) return new Result(false, 0, 0, $"the display '{display}' cannot be opened");
                var screens = roots(getSetup(connection));
                for (int i = 0; i < preferred && screens.Remaining > 1; i++) next(&screens);
                if (screens.Screen is null) return new Result(true, 0, 0, null);
                return new Result(true, *(ushort*)(screens.Screen + ScreenWidthOffset), *(ushort*)(screens.Screen + ScreenHeightOffset), null);
            }
            finally
            {
                if (connection != 0)
                {
                    if (hasError(connection) != 0) disconnect(connection);
                    else Hold(connection, disconnect);
                }
            }
        }
        catch (EntryPointNotFoundException e)
        {
            return new Result(false, 0, 0, $"{XcbLibrary} is incomplete ({e.Message})");
        }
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
