using System.Text.Json;
using System.Text.Json.Serialization;
using PhotoReel.Slides;

namespace PhotoReel.Edit;

/// <summary>
/// The whole edit as one document: the photos in order, the theme, the track and where its music
/// starts, the effect, the text, both sliders, the framing, beat cuts, the zoom and the video's
/// size. What it does not know (fields a later version or a person added) is kept and written back.
/// Read and written only by <see cref="EditFile"/>.
/// </summary>
public sealed class EditDocument
{
    /// <summary>The version this program writes. Version 1 had no track start, beat cuts, zoom or size.</summary>
    public const int CurrentVersion = 2;

    public const float DefaultBeatSlider = 2f;
    public const float DefaultParticleSlider = 1f;
    public const float DefaultZoom = 5f;

    [JsonPropertyOrder(-1)]
    public int Version { get; set; } = CurrentVersion;

    /// <summary>The photos, photo 1 first, as absolute paths once read.</summary>
    public List<string> Photos { get; set; } = new();

    public string Theme { get; set; } = Launcher.LaunchExtras.DefaultTheme;

    /// <summary>"transition", or "status" for one photo without a slideshow.</summary>
    public string Type { get; set; } = Launcher.LaunchExtras.DefaultType;

    /// <summary>The music; null for none.</summary>
    public EditTrack? Track { get; set; }

    /// <summary>The effect's identifier; null for none.</summary>
    public string? Effect { get; set; }

    /// <summary>The confirmed overlay text; null before any.</summary>
    public string? Text { get; set; }

    public float BeatSlider { get; set; } = DefaultBeatSlider;

    public float ParticleSlider { get; set; } = DefaultParticleSlider;

    public SlideFraming Framing { get; set; } = SlideFraming.Cover;

    /// <summary>Cuts on the beat on or off; null leaves it to the music (on for a clear beat).</summary>
    public bool? BeatCuts { get; set; }

    /// <summary>The decorations' zoom: the zoom camera's orthographic size, 4.5 to 8.</summary>
    public float Zoom { get; set; } = DefaultZoom;

    /// <summary>The video's size, WIDTHxHEIGHT.</summary>
    public string Size { get; set; } = "720x1280";

    /// <summary>Fields this program does not know, kept as they were read.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }

    /// <summary>What the user chose, apart from the photos and what this program does not know.</summary>
    [JsonIgnore]
    public EditChoices Choices
    {
        get => new(Theme, Type, Track?.Location, Track?.Start ?? Music.MusicStart.Auto, Effect, Text, BeatSlider, ParticleSlider, Framing, BeatCuts, Zoom,
            Export.VideoSizeChoice.Parse(Size) ?? Export.VideoSizeChoice.Standard);
        set
        {
            (Theme, Type, Effect, Text, BeatSlider, ParticleSlider, Framing, BeatCuts, Zoom) =
                (value.Theme, value.Type, value.Effect, value.Text, value.BeatSlider, value.ParticleSlider, value.Framing, value.BeatCuts, value.Zoom);
            Size = Export.VideoSizeChoice.Name(value.Size);
            if (value.TrackLocation is null)
            {
                Track = null;
            }
            else
            {
                Track ??= new EditTrack();
                (Track.Location, Track.Start) = (value.TrackLocation, value.MusicStart);
            }
        }
    }

    /// <summary>A copy with the same photos, choices and unknown fields.</summary>
    public EditDocument Copy()
    {
        var copy = new EditDocument { Photos = [.. Photos], Unknown = Unknown is null ? null : new Dictionary<string, JsonElement>(Unknown) };
        if (Track is not null)
        {
            copy.Track = new EditTrack { Unknown = Track.Unknown is null ? null : new Dictionary<string, JsonElement>(Track.Unknown) };
        }

        copy.Choices = Choices;
        return copy;
    }
}
