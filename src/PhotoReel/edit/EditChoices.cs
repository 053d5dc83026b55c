using PhotoReel.Music;
using PhotoReel.Slides;

namespace PhotoReel.Edit;

/// <summary>
/// What the user chose for a set of photos, as one value: two that are equal make the same video.
/// Taken from the screen's own edit (<see cref="EditOnScreen"/>) and compared after every frame.
/// </summary>
public readonly record struct EditChoices(
    string Theme,
    string Type,
    string? TrackLocation,
    MusicStart MusicStart,
    string? Effect,
    string? Text,
    float BeatSlider,
    float ParticleSlider,
    SlideFraming Framing,
    bool? BeatCuts,
    float Zoom,
    (int Width, int Height) Size);
