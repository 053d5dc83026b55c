using PhotoReel.Screen;

namespace PhotoReel.Edit;

/// <summary>
/// The edit file's choices against the screen's own edit (<see cref="ScreenEdit"/>, the one read
/// of the screen's choices): read from it, and laid onto a new screen before its first frame, so
/// its first frame already shows the edit and a render of it is the same from the start.
/// </summary>
public static class EditOnScreen
{
    /// <summary>
    /// The screen's choices now. The theme and type come from <paramref name="launched"/> (the
    /// window cannot change them); <paramref name="trackLocation"/> is the track it plays, or will.
    /// </summary>
    public static EditChoices Read(ScreenObjects s, EditChoices launched, string? trackLocation) =>
        Choices(ScreenEdit.Of(s, null), launched, trackLocation);

    /// <summary>The screen's edit as the edit file's choices; theme, type and track location as in <paramref name="launched"/>.</summary>
    public static EditChoices Choices(ScreenEdit e, EditChoices launched, string? trackLocation)
    {
        ArgumentNullException.ThrowIfNull(e);
        return launched with
        {
            TrackLocation = trackLocation,
            MusicStart = e.MusicStart,
            Effect = e.Effect,
            Text = e.Text,
            BeatSlider = e.BeatSlider,
            ParticleSlider = e.ParticleSlider,
            Framing = e.Framing,
            BeatCuts = e.BeatCuts,
            Zoom = e.Zoom,
            Size = e.Size,
        };
    }

    /// <summary>Lays the choices onto a screen that has not run a frame yet; the photos, theme, type, track and size come with the launch.</summary>
    public static void Apply(EditChoices c, ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(s);
        new ScreenEdit([.. s.Data.imagesArray ?? []], c.Text, c.Effect, c.BeatSlider, c.ParticleSlider, c.Framing, c.BeatCuts, null, c.MusicStart, c.Zoom, c.Size).ApplyTo(s);
    }
}
