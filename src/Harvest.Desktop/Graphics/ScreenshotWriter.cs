using System.IO.Compression;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Saves the back buffer as a PNG. The pixels are read on the GL thread; compressing and writing them run on
/// another thread while the game goes on (or the window closes), and <see cref="Finish"/> waits for them and
/// reports how it went. The file is written beside its target and then moved over it, so a run killed mid-write
/// leaves no half a file.
/// </summary>
internal sealed class ScreenshotWriter
{
    private Task<string?>? writing;
    private string pendingPath = "";
    private DebugLog? pendingLog;

    /// <summary>True once a screenshot could not be written; the run then ends with exit code 1.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Reads the back buffer now (call on the GL thread, before the buffers are swapped) and starts writing it to
    /// <paramref name="path"/>; the outcome goes to <paramref name="log"/>.
    /// </summary>
    public void Capture(string path, DebugLog log)
    {
        Finish();
        var full = Path.GetFullPath(path);
        try
        {
            // Directories are made as needed, unlike raylib's own screenshot.
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, full, e.Message);
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        pendingPath = full;
        pendingLog = log;
        writing = Task.Run(() => Write(image, full));
    }

    /// <summary>Waits for the screenshot being written, if any, and logs the outcome; false when it failed.</summary>
    public bool Finish()
    {
        if (writing is { } task)
        {
            writing = null;
            Report(pendingLog!, pendingPath, task.GetAwaiter().GetResult());
        }
        return !Failed;
    }

    private void Report(DebugLog log, string path, string? problem)
    {
        if (problem is null)
        {
            log.Info($"Screenshot written to {path}");
            return;
        }
        Failed = true;
        log.Error($"Screenshot could not be written to {path} ({problem})");
    }

    // Fast compression, in bands on several threads: the player waits for it, and a screenshot is not an asset.
    // Returns what went wrong, or null.
    private static unsafe string? Write(Image image, string path)
    {
        string temporary = path + ".part";
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                PngEncoder.Write(file, pixels, image.Width, image.Height, bottomRowFirst: false, CompressionLevel.Fastest, PngRowFilter.Up,
                    bands: Math.Clamp(Environment.ProcessorCount, 1, 8));
            }
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The part file stays; the next screenshot to this path overwrites it.
            }
            return e.Message;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
