using PhotoReel.Export;
using PhotoReel.Music;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// Nothing the user made is thrown away without asking. Leaving (the ×, the window's close) asks
/// first while a render is under way or the edit has changes no video holds; the size switch and a
/// track or photos dropped or picked during a render ask before the render starts again with them.
/// One question at a time; a second × answers a question about leaving. An export thus always keeps
/// what it started with: a new track goes into a video only by starting that video again.
/// </summary>
public sealed class WorkGuard
{
    private readonly Scene _scene;
    private readonly ScreenObjects _s;
    private readonly Action _startExport;

    /// <summary>The location a render waits for before it starts again with it.</summary>
    private string? _restartWith;

    public WorkGuard(Scene scene, ScreenObjects s, Action startExport)
    {
        _scene = scene;
        _s = s;
        _startExport = startExport;
        s.Audio.TrackLoadEnded += OnTrackLoadEnded;
    }

    /// <summary>Whether the edit has changes no video holds (the session knows what it started from).</summary>
    public Func<bool> UnsavedEdits { get; set; } = () => false;

    /// <summary>An export has begun and has neither saved its file nor failed.</summary>
    public bool RenderUnderWay =>
        _scene.Context.GetService<ExportClock>()?.ExportBegun == true && _s.Recording.SavedPath is null && _s.Recording.FailureReason is null;

    /// <summary>Frames of the render are made that starting it again would throw away.</summary>
    private bool RenderHasFrames => RenderUnderWay && _s.Recording.StartedAt is not null;

    /// <summary>The × and the window's close: leaves at once when nothing would be lost, else asks (a second × says yes).</summary>
    public void Leave(Action leave)
    {
        ArgumentNullException.ThrowIfNull(leave);
        var confirm = _s.Confirm;
        if (confirm.Purpose == "leave")
        {
            confirm.Go();
            return;
        }

        var render = RenderUnderWay;
        if (!render && !UnsavedEdits())
        {
            leave();
            return;
        }

        CancelOtherPanels();
        confirm.Ask(
            "leave",
            render ? "Stop rendering and leave?" : "Leave without making the video?",
            render ? "The video being rendered is thrown away: nothing of it is kept." : "Your text, effect, music and settings are in no video yet.",
            "Leave",
            leave);
    }

    /// <summary>The size switch: once frames are made, starting the render again at the other size asks first.</summary>
    public void ChangeSize(string sizeName, Action change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (!RenderHasFrames)
        {
            change();
            return;
        }

        _s.Confirm.Ask("restart", $"Start the video again at {sizeName}?", "What is rendered so far is thrown away.", "Start again", change);
    }

    /// <summary>
    /// A track dropped or picked (its host message): taken at once while nothing renders; during a
    /// render, the render starts again with it if the user says so, and never takes it midway.
    /// </summary>
    public void ChangeTrack(string trackMessage)
    {
        ArgumentNullException.ThrowIfNull(trackMessage);
        if (!RenderUnderWay)
        {
            _scene.Context.Host.SendMessage("audio", "GetAudioClip", trackMessage);
            return;
        }

        var name = new TrackLoadResult(trackMessage[..trackMessage.LastIndexOf('?')], null).TrackName;
        if (!_s.Recording.CanStartAgain)
        {
            _s.Message.Show($"The video is being finished with the track it has; \u201C{name}\u201D was not used.");
            return;
        }

        _s.Confirm.Ask("restart", $"Start the video again with \u201C{name}\u201D?", "What is rendered so far is thrown away, and the video is made from the start with this track.", "Start again", () =>
        {
            StopRender();
            _scene.Context.GetService<ExportClock>()?.Interrupt(); // the window runs on while the track loads
            _restartWith = trackMessage[..trackMessage.LastIndexOf('?')];
            _scene.Context.Host.SendMessage("audio", "GetAudioClip", trackMessage);
        });
    }

    /// <summary>Photos dropped for a new screen: at once while nothing renders, else when the user says so.</summary>
    public void ChangePhotos(int count, Action restart)
    {
        ArgumentNullException.ThrowIfNull(restart);
        if (!RenderUnderWay)
        {
            restart();
            return;
        }

        if (!_s.Recording.CanStartAgain)
        {
            _s.Message.Show($"The video is being finished with the photos it has; the {count} dropped were not used.");
            return;
        }

        _s.Confirm.Ask("restart", $"Start again with the {count} photos dropped?", "The video being rendered is thrown away; the text, effect, music and settings stay.", "Start again", restart);
    }

    /// <summary>Once the render has passed the point where it could start again, a question about starting it again goes.</summary>
    public void Update()
    {
        if (_s.Confirm.Purpose == "restart" && !_s.Recording.CanStartAgain)
        {
            _s.Confirm.Withdraw();
            if (_s.Recording.FailureReason is null)
            {
                _s.Message.Show("The video was finished first: it keeps what it started with.");
            }
        }
    }

    private void OnTrackLoadEnded(TrackLoadResult result)
    {
        if (_restartWith is null || result.Location != _restartWith)
        {
            return;
        }

        // Loaded or not, the video is made whole from the start: with the new track, or (said on
        // the message line) with the one it had.
        _restartWith = null;
        _startExport();
    }

    /// <summary>The render under way thrown away as leaving would, so it can start again from its beginning.</summary>
    private void StopRender()
    {
        _s.Saving.StopAllRoutines(); // the recording's start, if still to come
        _s.Recording.CancelRecording();
    }

    /// <summary>The question goes over every other panel: those are closed as their Cancel does.</summary>
    private void CancelOtherPanels()
    {
        foreach (var panel in _scene.AllObjects().Select(o => o.GetComponent<ModalPanel>()).OfType<ModalPanel>().ToList())
        {
            if (panel != _s.Confirm.Modal && panel.SceneObject.ActiveInHierarchy)
            {
                panel.Cancel?.Invoke();
            }
        }
    }
}
