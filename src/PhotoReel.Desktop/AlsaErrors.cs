using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// The sound library's own complaints (no sound card: "ALSA lib confmisc.c:855:(parse_card) cannot
/// find card '0'" and four more lines) written into the program's log instead of standard error,
/// where a machine without a sound card would get them on every run. raylib's audio backend loads
/// the library by name, so this process's copy is the one told.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static Platform.Scene.Log? s_log;

    public static void RouteTo(Platform.Scene.Log log)
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library) || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return; // no ALSA here: nothing can print
        }

        Volatile.Write(ref s_log, log);
        _ = ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnError);
    }

    // The handler is variadic in C; the arguments after the format are left alone, so the format is
    // logged as it is, with where it came from.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        var where = $"{Marshal.PtrToStringUTF8((nint)file)}:{line} {Marshal.PtrToStringUTF8((nint)function)}";
        Volatile.Read(ref s_log)?.Write($"ALSA: {where}: {Marshal.PtrToStringUTF8((nint)format)} (error {error})");
    }
}
