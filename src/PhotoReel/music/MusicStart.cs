using System.Globalization;

namespace PhotoReel.Music;

/// <summary>Where the video's music is asked to start: found, at a place in the track, or as the restart lays it down.</summary>
public sealed record MusicStart(MusicStartMode Mode, double Seconds = 0)
{
    public static MusicStart Auto { get; } = new(MusicStartMode.Auto);

    public static MusicStart Spec { get; } = new(MusicStartMode.Spec);

    /// <summary>"auto", "spec", or seconds into the track (0 or more); null for anything else.</summary>
    public static MusicStart? Parse(string value) => value switch
    {
        "auto" => Auto,
        "spec" => Spec,
        _ when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s) => new MusicStart(MusicStartMode.Seconds, s),
        _ => null,
    };
}
