using PhotoReel.Effects;
using PhotoReel.Screen;

namespace PhotoReel.Edit;

/// <summary>
/// Where the edit's choices live on the screen: read from the controls and the services that
/// keep them (the effect strip's borders, the text panel, the sliders, the framing, beat cuts, the
/// music span, the zoom, the video's size), and laid onto a new screen before its first frame, so
/// its first frame already shows the edit and a render of it is the same from the start.
/// </summary>
public static class EditOnScreen
{
    /// <summary>
    /// The screen's choices now. The theme and type come from <paramref name="launched"/> (the
    /// window cannot change them); <paramref name="trackLocation"/> is the track it plays, or will.
    /// </summary>
    public static EditChoices Read(ScreenObjects s, EditChoices launched, string? trackLocation)
    {
        ArgumentNullException.ThrowIfNull(s);
        return launched with
        {
            TrackLocation = trackLocation,
            MusicStart = s.MusicSpan.Requested,
            Effect = EffectOn(s),
            Text = s.TextPanelController.text,
            BeatSlider = s.BeatSlider.Value,
            ParticleSlider = s.ParticleSlider.Value,
            Framing = s.SlideMotion.Framing,
            BeatCuts = s.TransitionBeats.Requested,
            Zoom = s.CameraZoom.TargetZoom,
            Size = s.SizeChoice.Size,
        };
    }

    /// <summary>
    /// Lays the choices onto a screen that has not run a frame yet, as the controls would leave
    /// them: the effect's button pressed, the text as the text panel's OK leaves it, the sliders
    /// moved, the toggles set. The photos, theme, type, track and size come with the launch.
    /// </summary>
    public static void Apply(EditChoices c, ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (c.Effect is { } effect && s.Buttons.TryGetValue(effect, out var button))
        {
            button.Click();
        }

        if (c.Text is { } text)
        {
            s.TextField.Text = text;
            s.TextField.CharacterLimit = 12;
            s.TextPanelController.text = text;
            s.OverlayText.Text = text;
        }

        s.BeatSlider.Value = c.BeatSlider;
        s.ParticleSlider.Value = c.ParticleSlider;
        s.SlideMotion.Framing = c.Framing;
        s.TransitionBeats.Requested = c.BeatCuts;
        s.BeatCutsShown();
        s.MusicSpan.Requested = c.MusicStart;
        s.ZoomCamera.OrthographicSize = c.Zoom;
    }

    /// <summary>The effect whose border is lit; none when the "none" border is.</summary>
    private static string? EffectOn(ScreenObjects s)
    {
        foreach (var e in EffectStripEntry.All)
        {
            if (e.Id != "none" && s.Borders[e.Id].ActiveSelf)
            {
                return e.Id;
            }
        }

        return null;
    }
}
