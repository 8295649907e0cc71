using System.Runtime.InteropServices;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Software GL keeps every texture and render target in the process's C heap and zeroes each one as it is made; with
/// the driver's own start-up that is some 60 MB of fresh pages before the first frame is on screen, every one a page
/// fault on the drawing thread. Before the window opens, the heap is grown by about that much and a worker touches its
/// pages while the window and the driver start, so the drawing thread finds them already there. Linux with glibc only;
/// anywhere else, or when a step is refused, the heap is left as it is.
/// </summary>
internal static unsafe class DriverHeap
{
    private const string LibC = "libc.so.6";

    // mallopt's parameters, as glibc numbers them.
    private const int MallocTrimThreshold = -1;
    private const int MallocMmapThreshold = -3;

    /// <summary>Largest block glibc still takes from the heap (its limit for the mapping threshold on 64-bit).</summary>
    private const int LargestHeapBlock = 32 << 20;

    /// <summary>Once the first frame is drawn, a free heap top larger than this is handed back (glibc's own rule: twice the mapping threshold).</summary>
    private const int SettledTrimThreshold = 2 * LargestHeapBlock;

    /// <summary>The heap is grown in blocks of this size (each under <see cref="LargestHeapBlock"/>).</summary>
    private const int GrowthBlock = 8 << 20;

    /// <summary>What the driver's start-up, the renderer and a first frame at the scene's largest size take from the heap.</summary>
    private const long StartUpBytes = 56L << 20;

    /// <summary>What each window pixel adds on the first frame (the back buffer, the screenshot's read-back).</summary>
    private const long BytesPerWindowPixel = 12;

    private static delegate* unmanaged<int, int, int> mallopt;
    private static Task? touching;

    /// <summary>How much to grow the heap by ahead of a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static long StartUpNeed(int width, int height) => StartUpBytes + BytesPerWindowPixel * Math.Max(0, width) * Math.Max(0, height);

    /// <summary>
    /// Grows the C heap by <paramref name="bytes"/> and starts touching its pages on a worker. Call on the process's
    /// first thread, which draws, before the window opens: its allocations come from the heap grown here. Once per
    /// process (the heap is the process's).
    /// </summary>
    public static void Prepare(long bytes)
    {
        if (touching is not null || !OperatingSystem.IsLinux() || bytes <= 0) return;
        if (!NativeLibrary.TryLoad(LibC, out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var malloptAddress)
            || !NativeLibrary.TryGetExport(libc, "malloc", out var mallocAddress)
            || !NativeLibrary.TryGetExport(libc, "free", out var freeAddress)
            || !NativeLibrary.TryGetExport(libc, "sbrk", out var sbrkAddress)
            || !NativeLibrary.TryGetExport(libc, "gettid", out var gettidAddress))
        {
            return;
        }
        // Only the process's first thread allocates from the heap that grows by the break (the one never unmapped
        // while it is not trimmed); other threads get heaps of their own, which glibc may unmap when they empty.
        if (((delegate* unmanaged<int>)gettidAddress)() != Environment.ProcessId) return;
        mallopt = (delegate* unmanaged<int, int, int>)malloptAddress;
        var malloc = (delegate* unmanaged<nuint, nint>)mallocAddress;
        var free = (delegate* unmanaged<nint, void>)freeAddress;
        var sbrk = (delegate* unmanaged<nint, nint>)sbrkAddress;

        // Textures of a few megabytes come from the heap rather than from mappings of their own (fresh pages again,
        // and handed back to the kernel when freed), and the heap's free top is kept for now: the pages being touched
        // must stay mapped.
        if (mallopt(MallocMmapThreshold, LargestHeapBlock) == 0) return;
        if (mallopt(MallocTrimThreshold, int.MaxValue) == 0) return;

        int count = (int)Math.Min(64, (bytes + GrowthBlock - 1) / GrowthBlock);
        var blocks = new nint[count];
        int made = 0;
        for (; made < count; made++)
        {
            var block = malloc(GrowthBlock);
            if (block == 0) break;
            blocks[made] = block;
        }
        // Only blocks inside the heap's own break are touched: one that came from a mapping of its own is gone once freed.
        nint heapEnd = sbrk(0);
        // Freed at once: the blocks join the heap's free top, which the driver's textures are carved from next.
        for (int i = made - 1; i >= 0; i--) free(blocks[i]);
        if (made == 0) return;

        touching = Task.Run(() =>
        {
            long page = Environment.SystemPageSize;
            for (int i = 0; i < made; i++)
            {
                long start = (blocks[i] + page - 1) & ~(page - 1);
                long end = Math.Min((long)blocks[i] + GrowthBlock, heapEnd) & ~(page - 1);
                // The drawing thread may already be writing to these pages: adding nothing, atomically, leaves
                // whatever it wrote as it was, and faults the page in here instead of there.
                for (long at = start; at < end; at += page) Interlocked.Add(ref *(int*)at, 0);
            }
        });
    }

    /// <summary>After the first frame: waits for the worker (long done by then) and lets glibc hand a large free top back again.</summary>
    public static void Settle()
    {
        if (touching is not { } task) return;
        task.Wait();
        mallopt(MallocTrimThreshold, SettledTrimThreshold);
    }
}
