using Raylib_cs;

namespace Harvest.BareWindow;

/// <summary>
/// What the game's first frame costs at the least: a raylib window with the game's flags and size, one frame, and
/// the frame saved as a PNG. With "--empty", a native program that does nothing at all.
/// Usage: bare-window [--empty] [screenshot.png]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--empty") return 0;
        string shot = args.Length > 0 ? args[0] : "bare-window.png";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags the game ships with (DesktopHost.WindowFlags): a resizable window, no multisampling.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Harvest");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("Harvest", 20, 20, 40, Color.White);
        Rlgl.DrawRenderBatchActive();
        // Saved from the back buffer before the swap, to the path as given: as the game saves its screenshot.
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(shot));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        if (!ok) return 1;
        return 0;
    }
}
