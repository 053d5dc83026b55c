using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Desktop;

/// <summary>What the launcher checks and opens on the desktop before a screen runs.</summary>
public static class DesktopPlatform
{
    /// <summary>Null when a window can be opened, else one line saying what to install or start.</summary>
    public static string? DisplayProblem() => DisplayCheck.Problem();

    /// <summary>The sound device's output, or null without one (the caller then plays silently, paced by the clock).</summary>
    public static AudioOutput? TryOpenAudioDevice(Log log) => RaylibAudioOutput.TryOpen(log);
}
