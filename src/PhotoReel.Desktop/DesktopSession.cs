namespace PhotoReel.Desktop;

/// <summary>What the environment says about the desktop the program runs in.</summary>
public static class DesktopSession
{
    /// <summary>A desktop environment names itself; without one there is no file manager or dialog to hand things to.</summary>
    public static bool HasDesktop => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP"));

    /// <summary>A desktop with a display to show windows on.</summary>
    public static bool IsRunning =>
        HasDesktop
        && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    /// <summary>True when the program is found on PATH.</summary>
    public static bool IsInstalled(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}
