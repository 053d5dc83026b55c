using System.Globalization;
using PhotoReel.Effects;
using PhotoReel.Export;
using PhotoReel.Music;
using PhotoReel.Screen;
using PhotoReel.Slides;

namespace PhotoReel.Edit;

/// <summary>
/// The offer on the editing screen to take back the last edit of these photos: its line says what
/// that edit holds beyond what the screen opened with, its control restores it.
/// </summary>
public static class RestoreOffer
{
    /// <summary>Shows the offer, unless the last edit is what the screen opened with; false then.</summary>
    public static bool Show(ScreenObjects s, EditChoices offered, EditChoices opened, Action restore)
    {
        ArgumentNullException.ThrowIfNull(s);
        var what = Describe(offered, opened);
        if (what.Length == 0)
        {
            return false;
        }

        s.RestoreLine.Text = "Last edit: " + what;
        s.RestoreOffer.SetActive(true);
        s.Buttons["restoreEdit"].OnClick(restore);
        return true;
    }

    /// <summary>What the offered edit holds that differs from the one opened, in the words of the screen's controls.</summary>
    public static string Describe(EditChoices offered, EditChoices opened)
    {
        var parts = new List<string>();
        void Add(bool differs, string said)
        {
            if (differs)
            {
                parts.Add(said);
            }
        }

        var c = CultureInfo.CurrentCulture;
        Add(offered.Theme != opened.Theme || offered.Type != opened.Type, offered.Type == "status" ? "status" : offered.Theme);
        Add(offered.Effect != opened.Effect, offered.Effect is null ? "no effect" : EffectStripEntry.All.First(e => e.Id == offered.Effect).Caption);
        Add(offered.Text != opened.Text, "\u201C" + offered.Text + "\u201D");
        Add(offered.BeatSlider != opened.BeatSlider, "Beat " + offered.BeatSlider.ToString("0.00", c));
        Add(offered.ParticleSlider != opened.ParticleSlider, "Particles " + offered.ParticleSlider.ToString("0.00", c));
        Add(offered.Framing != opened.Framing, offered.Framing == SlideFraming.Cover ? "Fill" : "Fit");
        Add(offered.BeatCuts != opened.BeatCuts, "beat cuts " + (offered.BeatCuts switch { true => "on", false => "off", null => "by the music" }));
        Add(offered.TrackLocation != opened.TrackLocation, offered.TrackLocation is null ? "no music" : new TrackLoadResult(offered.TrackLocation, null).TrackName);
        Add(offered.MusicStart != opened.MusicStart, offered.MusicStart.Mode switch
        {
            MusicStartMode.Seconds => "music from " + TimeSpan.FromSeconds(offered.MusicStart.Seconds).ToString(@"m\:ss\.f", c),
            MusicStartMode.Spec => "music from its beginning",
            _ => "music from its strongest part",
        });
        Add(offered.Zoom != opened.Zoom, "zoom " + offered.Zoom.ToString("0.0", c));
        Add(offered.Size != opened.Size, offered.Size == VideoSizeChoice.FullHd ? "Full HD" : offered.Size == VideoSizeChoice.Standard ? "720p" : VideoSizeChoice.Name(offered.Size));
        return string.Join(", ", parts);
    }
}
