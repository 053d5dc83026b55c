namespace PhotoReel.Platform.Analysis;

/// <summary>
/// The beats of a whole track: their times in seconds from the track's start, in order, each with
/// its onset strength (the track's onset envelope at the beat, in units of the envelope's spread).
/// </summary>
public sealed class TrackBeats
{
    /// <summary>A beat at least this fraction of the median beat's strength counts as strong.</summary>
    public const double StrongFraction = 0.5;

    /// <param name="envelope">The onset envelope the beats were found on, one value per <paramref name="envelopeHopSeconds"/> from <paramref name="envelopeStartSeconds"/>.</param>
    public TrackBeats(double beatsPerMinute, IReadOnlyList<double> times, IReadOnlyList<double> strengths, double[]? envelope = null, double envelopeHopSeconds = 0.005, double envelopeStartSeconds = 0)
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
        Envelope = envelope ?? Array.Empty<double>();
        EnvelopeHopSeconds = envelopeHopSeconds;
        EnvelopeStartSeconds = envelopeStartSeconds;
    }

    /// <summary>No beats: a silent track, or one too short to tell a tempo.</summary>
    public static TrackBeats None { get; } = new(0, Array.Empty<double>(), Array.Empty<double>());

    public double BeatsPerMinute { get; }

    public IReadOnlyList<double> Times { get; }

    public IReadOnlyList<double> Strengths { get; }

    /// <summary>The beats that carry a clear onset: not the ones the beat grid only carries through a quiet passage.</summary>
    public IReadOnlyList<double> StrongTimes { get; }

    /// <summary>Onset strength over the track (in units of its own spread, 0 where nothing starts).</summary>
    public IReadOnlyList<double> Envelope { get; }

    public double EnvelopeHopSeconds { get; }

    /// <summary>The track time of the envelope's first value.</summary>
    public double EnvelopeStartSeconds { get; }

    /// <summary>
    /// Music whose <see cref="ClarityBetween"/> is at least this moves on a beat clear enough to cut
    /// on: drums on the beat measure 0.86 to 0.96, hits at random times 0.05 to 0.08, and 32 of 33
    /// game soundtracks 0.20 to 0.91.
    /// </summary>
    public const double ClearFrom = 0.15;

    /// <summary>An envelope peak at least this high counts as an onset.</summary>
    public const double OnsetThreshold = 1.5;

    /// <summary>Onsets (peaks of the envelope above <see cref="OnsetThreshold"/>) whose time lies in [from, to).</summary>
    public int OnsetsBetween(double from, double to)
    {
        var (a, b) = Indices(from, to);
        var count = 0;
        for (var i = Math.Max(1, a); i < Math.Min(b, Envelope.Count - 1); i++)
        {
            if (Envelope[i] >= OnsetThreshold && Envelope[i] >= Envelope[i - 1] && Envelope[i] > Envelope[i + 1])
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// How clearly the music in [from, to) moves on its beat: the onset envelope's autocorrelation
    /// at the beat's period (the best lag within 10 ms of it) against its value at lag 0. Onsets
    /// that come back beat after beat give a half or more; hits at random times, a few hundredths;
    /// no beat found gives 0.
    /// </summary>
    public double ClarityBetween(double from, double to)
    {
        var (a, b) = Indices(from, to);
        if (BeatsPerMinute <= 0 || b - a < 4)
        {
            return 0;
        }

        var zero = 0.0;
        for (var i = a; i < b; i++)
        {
            zero += Envelope[i] * Envelope[i];
        }

        var period = (int)Math.Round(60 / BeatsPerMinute / EnvelopeHopSeconds);
        var reach = Math.Max(1, (int)Math.Round(0.01 / EnvelopeHopSeconds));
        var best = 0.0;
        for (var lag = Math.Max(1, period - reach); lag <= period + reach && lag < b - a; lag++)
        {
            var sum = 0.0;
            for (var i = a; i + lag < b; i++)
            {
                sum += Envelope[i] * Envelope[i + lag];
            }

            // Per pair of the lagged sum, against per value at lag 0.
            best = Math.Max(best, sum / (b - a - lag) / (zero / (b - a)));
        }

        return zero <= 0 ? 0 : best;
    }

    private (int From, int To) Indices(double from, double to) =>
        (Math.Clamp((int)Math.Ceiling((from - EnvelopeStartSeconds) / EnvelopeHopSeconds), 0, Envelope.Count),
         Math.Clamp((int)Math.Ceiling((to - EnvelopeStartSeconds) / EnvelopeHopSeconds), 0, Envelope.Count));
}
