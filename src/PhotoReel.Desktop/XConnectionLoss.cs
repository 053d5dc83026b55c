using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// Keeps the loss of the window from killing the process. Xlib's default handlers end the program
/// (exit 1) when the X server goes away or kills the connection, and on a protocol error such as
/// drawing into a window another client destroyed; an export would then leave its parts and its
/// FIFO folder behind. These handlers only note what happened and return (the connection's exit
/// handler too, which Xlib offers since 1.7), so the window reads as closed on the next frame and
/// the program leaves the way closing the window does: the recording aborted, its files removed.
/// </summary>
internal static unsafe partial class XConnectionLoss
{
    private const string X11 = "libX11.so.6";
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool s_lost;
    private static volatile bool s_windowGone;

    /// <summary>The X server is gone, or our window is: the window reads as closed.</summary>
    public static bool Happened => s_lost || s_windowGone;

    /// <summary>What happened, for the log; null while nothing has.</summary>
    public static string? What => s_lost ? "the connection to the X server was lost" : s_windowGone ? "the window was destroyed by another program" : null;

    /// <summary>Installs the handlers on GLFW's connection; null when in place, else why not (the defaults stay).</summary>
    public static string? Install(Func<string, nint> findFunction)
    {
        ArgumentNullException.ThrowIfNull(findFunction);
        try
        {
            _ = XSetErrorHandler(&OnError);
            _ = XSetIOErrorHandler(&OnIOError);
            var getDisplay = findFunction("glfwGetX11Display");
            if (getDisplay == 0)
            {
                return "glfwGetX11Display is not in libraylib.so: losing the X server still ends the program at once";
            }

            var display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
            if (display == 0)
            {
                return "no X display";
            }

            return Guard(display);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return "this libX11 cannot be told to let a lost connection go (" + ex.Message + ")";
        }
    }

    /// <summary>
    /// Lets one more connection of ours (the program opens its own beside GLFW's) go when the server
    /// does: Xlib's exit handler is per connection. Null when in place, else why not.
    /// </summary>
    public static string? Guard(nint display)
    {
        try
        {
            XSetIOErrorExitHandler(display, &OnIOErrorExit, 0);
            return null;
        }
        catch (EntryPointNotFoundException ex)
        {
            return "this libX11 cannot be told to let a lost connection go (" + ex.Message + ")";
        }
    }

    // Xlib calls these on the thread that used the connection (the main thread), with no Xlib call allowed inside.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, nint errorEvent)
    {
        // XErrorEvent: type (an int, padded to a pointer's size), display, resourceid, serial, then error_code (a byte).
        var code = ((byte*)errorEvent)[4 * sizeof(nint)];
        if (code is BadWindow or BadDrawable)
        {
            s_windowGone = true;
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(nint display)
    {
        s_lost = true;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnIOErrorExit(nint display, nint data) => s_lost = true;

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport(X11)]
    private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, nint, void> handler, nint data);
}
