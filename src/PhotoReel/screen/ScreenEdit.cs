using PhotoReel.Effects;
using PhotoReel.Music;
using PhotoReel.Slides;

namespace PhotoReel.Screen;

/// <summary>
/// What the user made of a screen, as one value: the photos, the confirmed text, the effect, both
/// sliders, the framing, beat cuts as the user set them (unset: the track decides), the track (its
/// host message), where in it the video's music starts, the zoom and the video's size. The one
/// read of the screen's choices: a screen started again with dropped photos keeps everything else
/// the user chose, and the edit file is kept and laid on from it; two reads that differ say the
/// edit changed.
/// </summary>
public sealed record ScreenEdit(
    IReadOnlyList<string> Photos,
    string? Text,
    string? Effect,
    float BeatSlider,
    float ParticleSlider,
    SlideFraming Framing,
    bool? BeatCuts,
    string? Track,
    MusicStart MusicStart,
    float Zoom,
    (int Width, int Height) Size)
{
    /// <summary>The screen's edit now; <paramref name="track"/> is the message of the track it plays (or will).</summary>
    public static ScreenEdit Of(ScreenObjects s, string? track)
    {
        ArgumentNullException.ThrowIfNull(s);
        return new ScreenEdit(
            [.. s.Data.imagesArray ?? []],
            s.TextPanelController.text,
            EffectOn(s),
            s.BeatSlider.Value,
            s.ParticleSlider.Value,
            s.SlideMotion.Framing,
            s.TransitionBeats.Requested,
            track,
            s.MusicSpan.Requested,
            s.CameraZoom.TargetZoom,
            s.SizeChoice.Size);
    }

    /// <summary>
    /// Lays the edit onto a screen that has not yet analysed its track (before its first frame, or
    /// on it), as the controls would leave it: the effect's button pressed, the text as the text
    /// panel's OK leaves it, the sliders moved, the toggles set. The photos, the track and the size
    /// come with the screen's launch instead.
    /// </summary>
    public void ApplyTo(ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (Text is not null)
        {
            // As the text panel's OK leaves it; the panel (never opened on this screen) is not asked.
            s.TextField.Text = Text;
            s.TextField.CharacterLimit = 12;
            s.TextPanelController.text = Text;
            s.OverlayText.Text = Text;
        }

        if (Effect is not null && s.Buttons.TryGetValue(Effect, out var button))
        {
            button.Click();
        }

        s.BeatSlider.Value = BeatSlider;
        s.ParticleSlider.Value = ParticleSlider;
        s.SlideMotion.Framing = Framing;
        s.TransitionBeats.Requested = BeatCuts;
        s.BeatCutsShown();
        s.MusicSpan.Requested = MusicStart;
        s.ZoomCamera.OrthographicSize = Zoom;
    }

    public bool Equals(ScreenEdit? other) =>
        other is not null && Photos.SequenceEqual(other.Photos) && Text == other.Text && Effect == other.Effect
        && BeatSlider == other.BeatSlider && ParticleSlider == other.ParticleSlider && Framing == other.Framing
        && BeatCuts == other.BeatCuts && Track == other.Track && MusicStart == other.MusicStart && Zoom == other.Zoom && Size == other.Size;

    public override int GetHashCode() => HashCode.Combine(Photos.Count, Text, Effect, BeatSlider, ParticleSlider, Framing, BeatCuts, Track);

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
