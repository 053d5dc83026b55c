namespace PhotoReel.Platform.Analysis;

/// <summary>
/// The beats of a whole track: their times in seconds from the track's start, in order, each with
/// its onset strength (the track's onset envelope at the beat, in units of the envelope's spread).
/// </summary>
public sealed class TrackBeats
{
    /// <summary>A beat at least this fraction of the median beat's strength counts as strong.</summary>
    public const double StrongFraction = 0.5;

    public TrackBeats(double beatsPerMinute, IReadOnlyList<double> times, IReadOnlyList<double> strengths)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(strengths);
        if (times.Count != strengths.Count)
        {
            throw new ArgumentException("Every beat needs one strength.", nameof(strengths));
        }

        BeatsPerMinute = beatsPerMinute;
        Times = times;
        Strengths = strengths;
        var sorted = strengths.Order().ToArray();
        var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        StrongTimes = times.Where((_, i) => strengths[i] > 0 && strengths[i] >= StrongFraction * median).ToArray();
    }

    /// <summary>No beats: a silent track, or one too short to tell a tempo.</summary>
    public static TrackBeats None { get; } = new(0, Array.Empty<double>(), Array.Empty<double>());

    public double BeatsPerMinute { get; }

    public IReadOnlyList<double> Times { get; }

    public IReadOnlyList<double> Strengths { get; }

    /// <summary>The beats that carry a clear onset: not the ones the beat grid only carries through a quiet passage.</summary>
    public IReadOnlyList<double> StrongTimes { get; }
}
