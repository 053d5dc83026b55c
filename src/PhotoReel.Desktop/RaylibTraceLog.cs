using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// raylib's own messages (its window, its GL and its audio device) written into the program's log
/// instead of standard output, which carries only the saved video's path. raylib's callback
/// carries no user pointer, so the log it writes to is the process's one.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static Platform.Scene.Log? s_log;

    /// <summary>From now on raylib writes to this log; call before the window or the sound device opens.</summary>
    public static void RouteTo(Platform.Scene.Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Volatile.Write(ref s_log, log);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    // Runs on whichever thread raylib logs from (the main thread, its audio device's thread).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        var name = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            TraceLogLevel.Info => "INFO",
            _ => "DEBUG",
        };
        Volatile.Read(ref s_log)?.Write($"raylib: {name}: {message}");
    }
}
