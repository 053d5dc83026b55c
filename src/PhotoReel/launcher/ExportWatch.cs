using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// --export: presses save once loading has ended (the photos on screen; the track loaded or
/// failed, or 1 s without one). The track asked for is the last track message of the command line
/// (--message audio:GetAudioClip:...), else --music's; one that does not load, or starts no load,
/// makes no video (exit 3), as a silent video would surprise. A failed export ends a hidden run at
/// once, where nobody sees the failure or can leave (exit 3). The export's progress goes to
/// standard error as it renders.
/// </summary>
internal sealed class ExportWatch(LaunchOptions options, string? musicMessage, ExportProgressPrinter? progress)
{
    private readonly string? _wanted = options.Messages.Where(m => m.ObjectName == "audio" && m.Method == "GetAudioClip").Select(m => m.Argument).LastOrDefault() ?? musicMessage;

    private bool _musicSent;
    private bool _exportPressed;
    private double? _musicSettledAt;

    /// <summary>The track messages have been delivered to the screen.</summary>
    public void MusicSent() => _musicSent = true;

    /// <summary>Step 1 of every frame of the screen, after the scripted user.</summary>
    public void Watch(ScreenComposition composition)
    {
        var host = composition.Host;
        var recording = composition.Objects.Recording;
        if (recording.FailureReason is not null && !host.QuitRequested && (options.Export || options.FixedClock))
        {
            host.Quit();
        }

        if (progress is not null)
        {
            var wall = composition.ExportClock.WallSeconds();
            progress.Update(recording.Progress(wall), recording.isRecordingStarted, recording.FailureReason is not null, wall);
        }

        if (!options.Export || _exportPressed)
        {
            return;
        }

        var now = composition.Context.Time.SceneTimeDouble;
        // The photos load in one frame 0.1 s after the screen opens.
        var photosReady = now >= 0.2;
        var wantsMusic = _wanted is not null;
        // Settled once the message is delivered and no load runs: the track loaded or failed, or
        // the message started no load at all.
        if (wantsMusic && _musicSent && !host.HasPendingMessages && composition.Loads.AllDone)
        {
            _musicSettledAt ??= now;
        }

        // A load's analysis, which follows it, is waited for too: the save restarts the music at the span it finds.
        var musicReady = wantsMusic ? _musicSettledAt is { } t && now > t && composition.Loads.AllDone : now >= 1.0;
        if (photosReady && musicReady && wantsMusic && composition.Objects.Music.Clip is null)
        {
            // A video without the track the user gave would be a silent surprise: make none.
            composition.Context.Log.Write("the track did not load, so no video is made: " + _wanted);
            _exportPressed = true;
            host.Quit();
            return;
        }

        if (photosReady && musicReady)
        {
            _exportPressed = true;
            ScriptedUser.PressNow(composition.Scene, "save");
        }
    }
}
