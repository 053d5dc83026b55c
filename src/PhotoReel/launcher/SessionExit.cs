using PhotoReel.Platform.Host;

namespace PhotoReel.Launcher;

/// <summary>How a screen's run ends: what is left of an export is cleared away, the scene torn down, and the exit code says how it went.</summary>
internal static class SessionExit
{
    /// <param name="restarting">Photos were dropped: the launcher builds the screen again.</param>
    public static int Leave(ScreenComposition composition, LaunchOptions options, DesktopHostBridge bridge, bool restarting)
    {
        // Leaving mid-export (back, the window closed, a failure) leaves nothing under the final name.
        if (composition.Objects.Recording.videoRecorder is { } recorder && bridge.SharedPath is null)
        {
            recorder.Abort();
        }

        composition.Scene.Teardown();
        if (restarting)
        {
            return ExitCodes.Normal;
        }

        // A hidden run that began an export, by --export or a scripted save, ends in a video or in exit 3.
        var exportExpected = options.Export || (options.FixedClock && composition.ExportClock.ExportBegun);
        if (exportExpected && bridge.SharedPath is null)
        {
            composition.Context.Log.Error("the program ended before a video was handed on");
            return ExitCodes.ExportNotHandedOn;
        }

        return ExitCodes.Normal;
    }
}
