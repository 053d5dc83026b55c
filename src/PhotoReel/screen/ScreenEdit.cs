using PhotoReel.Effects;
using PhotoReel.Music;
using PhotoReel.Slides;

namespace PhotoReel.Screen;

/// <summary>
/// What the user made of a screen, as one value: the photos, the confirmed text, the effect, both
/// sliders, the framing, beat cuts as the user set them (unset: the track decides), the track (its
/// host message) and where in it the video's music starts. Read from a running screen and laid
/// onto a new one, so a screen started again with dropped photos keeps everything else the user
/// chose; two reads that differ say the edit changed.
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
    MusicStart MusicStart)
{
    /// <summary>The screen's edit now; <paramref name="track"/> is the message of the track it plays (or will).</summary>
    public static ScreenEdit Of(ScreenObjects s, string? track)
    {
        ArgumentNullException.ThrowIfNull(s);
        var effect = EffectStripEntry.All.FirstOrDefault(e => e.Id != "none" && s.Borders[e.Id].ActiveSelf)?.Id;
        return new ScreenEdit(
            [.. s.Data.imagesArray ?? []],
            s.TextPanelController.text,
            effect,
            s.BeatSlider.Value,
            s.ParticleSlider.Value,
            s.SlideMotion.Framing,
            s.TransitionBeats.Requested,
            track,
            s.MusicSpan.Requested);
    }

    /// <summary>
    /// Lays the edit onto a screen that has had its first frame (its text element has found its
    /// label) but not yet analysed its track. The photos and the track come with the screen's launch instead.
    /// </summary>
    public void ApplyTo(ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (Text is not null)
        {
            // As the text panel's OK leaves it; the panel (never opened on this screen) is not asked.
            s.TextField.Text = Text;
            s.TextPanelController.text = Text;
            s.OverlayText.Text = Text;
        }

        if (Effect is not null)
        {
            s.Buttons[Effect].Click();
        }

        s.BeatSlider.Value = BeatSlider;
        s.ParticleSlider.Value = ParticleSlider;
        s.SlideMotion.Framing = Framing;
        s.TransitionBeats.Requested = BeatCuts;
        s.BeatCutsShown();
        s.MusicSpan.Requested = MusicStart;
    }

    public bool Equals(ScreenEdit? other) =>
        other is not null && Photos.SequenceEqual(other.Photos) && Text == other.Text && Effect == other.Effect
        && BeatSlider == other.BeatSlider && ParticleSlider == other.ParticleSlider && Framing == other.Framing
        && BeatCuts == other.BeatCuts && Track == other.Track && MusicStart == other.MusicStart;

    public override int GetHashCode() => HashCode.Combine(Photos.Count, Text, Effect, BeatSlider, ParticleSlider, Framing, BeatCuts, Track);
}
