using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// Sends raylib's own messages to the game's log (raylib would print them on standard output), and keeps raylib
/// from writing files of its own: it saves "screenshotNNN.png" into the working directory whenever F12 goes down,
/// which is the game's screenshot key, and could overwrite a file of the player's there.
/// </summary>
public static unsafe class RaylibLogBridge
{
    private static ILog? log;
    private static bool verbose;

    /// <summary>
    /// While set, raylib's warnings are only debug lines (the host reports the missing sound device itself; the
    /// details are for a verbose log). It holds for the thread that set it: raylib reports on the thread doing the
    /// work, and the window may be opening on another meanwhile.
    /// </summary>
    public static bool Muted
    {
        get => muted;
        set => muted = value;
    }

    [ThreadStatic]
    private static bool muted;

    /// <summary>Raylib file writes turned away so far.</summary>
    public static int RefusedWrites { get; private set; }

    public static void Install(ILog target, bool verboseLog)
    {
        log = target;
        verbose = verboseLog;
        Raylib.SetTraceLogLevel(verboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
        Raylib.SetSaveFileDataCallback(&OnSaveFile);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var l = log;
            if (l == null || format == null) return;
            var level_ = (TraceLogLevel)level;
            if (level_ < TraceLogLevel.Warning && !verbose) return;
            var text = Format(format, args);
            if (Muted && level_ == TraceLogLevel.Warning) level_ = TraceLogLevel.Debug;
            // Its own F12 capture, which OnSaveFile turned away, is no news to the player.
            if (text.Contains("Screenshot could not be saved", StringComparison.Ordinal)) level_ = TraceLogLevel.Debug;
            if (level_ < TraceLogLevel.Warning && !verbose) return;
            if (level_ >= TraceLogLevel.Error) l.Error("raylib: " + text);
            else if (level_ == TraceLogLevel.Warning) l.Warning("raylib: " + text);
            else l.Debug("raylib: " + text);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnSaveFile(sbyte* fileName, void* data, int dataSize)
    {
        // The host never saves through raylib; whatever asks to is raylib's own F12 or Ctrl+F12 capture.
        RefusedWrites++;
        try
        {
            log?.Debug($"raylib: not writing {new string(fileName)} ({dataSize} bytes)");
        }
        catch
        {
            // Nothing may unwind into native code.
        }
        // Reported as done, so raylib does not warn about a write it was never meant to make.
        return true;
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new string(format);
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = vsnprintf(buffer, size, format, args);
        if (n < 0) return new string(format);
        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
