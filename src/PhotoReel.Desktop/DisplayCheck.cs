using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// Finds out whether a window can be opened, before raylib tries: without an X server it
/// crashes inside window creation instead of failing.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a display is reachable, else one line saying what to install or start.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set. Start an X server (for example `Xvfb :99 & export DISPLAY=:99`, from the xvfb package) or run headless with --fixed-clock and without --export or --screenshot";
        }

        try
        {
            // A busy server can turn a connection away for a moment (many programs starting at once
            // fill its queue): a few tries, a tenth of a second apart, before saying there is none.
            for (var attempt = 1; ; attempt++)
            {
                var d = XOpenDisplay(null);
                if (d != IntPtr.Zero)
                {
                    _ = XCloseDisplay(d);
                    return null;
                }

                if (attempt == ConnectAttempts)
                {
                    return $"no display: cannot connect to the X server at DISPLAY={display}. Start one (for example `Xvfb {display} &`) or unset DISPLAY and run headless with --fixed-clock";
                }

                Thread.Sleep(100);
            }
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is missing; install libx11-6 (and xvfb for a virtual display)";
        }
    }

    private const int ConnectAttempts = 4;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
