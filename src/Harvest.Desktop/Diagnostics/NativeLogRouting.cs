using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Harvest.Platform.Diagnostics;
using Raylib_cs;

namespace Harvest.Desktop.Diagnostics;

/// <summary>
/// Keeps the native libraries' chatter off the console: raylib's trace lines go into the game's debug log (so
/// into the log file; raylib's errors stay errors), and the ALSA library's complaints about missing sound cards,
/// which it prints straight to standard error while the audio device is looked for, are dropped. Once play has
/// begun, raylib's notes about each texture and mesh it loads or frees are dropped too: pictures and bent meshes
/// come and go all game long, and a line for each would be garbage in every such frame.
/// </summary>
internal static unsafe class NativeLogRouting
{
    // Raylib's log callback is one per process, as raylib itself is.
    private static DebugLog? target;
    private static bool playing;

    // Raylib's own prefixes of its notes about GPU resources.
    private static readonly byte[][] ResourcePrefixes = ["TEXTURE:"u8.ToArray(), "VAO:"u8.ToArray(), "VBO:"u8.ToArray()];

    /// <summary>Sends raylib's trace lines to <paramref name="log"/> from now on.</summary>
    public static void RouteTo(DebugLog log)
    {
        target = log;
        playing = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylibTrace);
        QuietAlsa();
    }

    /// <summary>Back to raylib's own printing, for a run after this one in the same process.</summary>
    public static void Stop()
    {
        target = null;
        playing = false;
        Raylib.SetTraceLogCallback(null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Start-up is over: from now on raylib's notes about single textures and meshes are not logged.</summary>
    public static void BeginPlay() => playing = true;

    /// <summary>
    /// Whether a trace line is one of raylib's notes about a single texture or mesh (loaded, updated, freed):
    /// information only, never a warning or an error.
    /// </summary>
    public static bool IsResourceNote(int level, ReadOnlySpan<byte> format)
    {
        if (level >= (int)TraceLogLevel.Warning) return false;
        foreach (var prefix in ResourcePrefixes)
        {
            if (format.StartsWith(prefix)) return true;
        }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibTrace(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log is null) return;
        if (playing && text is not null && IsResourceNote(level, MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text))) return;
        try
        {
            string line = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error) log.Error(line);
            else log.Info(line);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost trace line is harmless.
        }
    }

    // ---- ALSA -----------------------------------------------------------------------------------

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; one that reads none of the variable arguments may take the fixed ones only.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A refusal leaves ALSA as noisy as before, which is harmless.
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this system: nothing of it to quiet.
        }
    }
}
