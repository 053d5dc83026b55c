using PhotoReel.Platform.Audio;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Finds the span of a track, as long as the video's music, that carries its most characteristic
/// part (a chorus or a drop): the span whose 1-second loudness is highest on average and whose
/// onsets come thickest, starting on a beat (a downbeat where the bar is told) where the music
/// rises into it. An average of decibels, not of power, so one loud hit moves a span's score by a
/// fraction of a decibel: only sustained energy wins.
/// </summary>
public static class SpanChooser
{
    /// <summary>The span starts within the track's first three minutes.</summary>
    public const double LatestStartSeconds = 180;

    /// <summary>
    /// The music starts this long before the chosen beat, so the video's 50 ms fade-in is over
    /// when the beat sounds.
    /// </summary>
    public const double PreRollSeconds = 0.05;

    private const double Step = LoudnessMeter.StepSeconds;

    /// <summary>1-second loudness below this many dB under the track's loudest counts as this far down (silence does not sink a span without end).</summary>
    private const double FloorDb = 40;

    /// <summary>The rise into a span is measured over this long either side of its start; it adds up to <see cref="MaxEntryDb"/>.</summary>
    private const double EntrySeconds = 4;

    private const double MaxEntryDb = 2;
    private const double DownbeatDb = 0.5;

    /// <summary>Later starts lose this much a second: of two equal spans the earlier, the start of a long section.</summary>
    private const double LatenessDbPerSecond = 0.002;

    /// <param name="stepEnergies">The track's K-weighted energy every 100 ms (<see cref="LoudnessMeter.StepEnergies"/>).</param>
    /// <param name="beats">The track's beats and onset envelope.</param>
    /// <param name="spanSeconds">How long the video's music lasts.</param>
    public static SpanChoice Choose(IReadOnlyList<double> stepEnergies, TrackBeats beats, double spanSeconds)
    {
        ArgumentNullException.ThrowIfNull(stepEnergies);
        ArgumentNullException.ThrowIfNull(beats);
        var steps = stepEnergies.Count;
        var loudness = SecondLoudness(stepEnergies);
        var onsets = OnsetsPerStep(beats, steps);
        var n = Math.Max(1, (int)Math.Round(spanSeconds / Step));
        var latest = Math.Min(LatestStartSeconds, ((steps - n) * Step) - PreRollSeconds);
        var whole = Describe(loudness, onsets, 0, Math.Min(n, steps));
        if (latest < 0 || steps == 0)
        {
            return new SpanChoice(0, whole.Loudness, whole.Onsets, SpanStartKind.NoBeat);
        }

        var loudPrefix = Prefix(loudness);
        var onsetPrefix = Prefix(onsets);
        var trackOnsets = onsetPrefix[steps] / (steps * Step);
        var downbeatPhase = DownbeatPhase(beats);
        var candidates = Candidates(beats, latest);
        var best = (Score: double.NegativeInfinity, Time: 0.0, Kind: SpanStartKind.NoBeat);
        foreach (var (time, kind) in candidates(downbeatPhase))
        {
            var k = Math.Clamp((int)Math.Round(time / Step), 0, steps - n);
            var meanLoudness = (loudPrefix[k + n] - loudPrefix[k]) / n;
            var onsetRate = (onsetPrefix[k + n] - onsetPrefix[k]) / (n * Step);
            var score = meanLoudness
                + (10 * Math.Log10((onsetRate + 0.5) / (trackOnsets + 0.5)))
                + Entry(loudness, k)
                + (kind == SpanStartKind.Downbeat ? DownbeatDb : 0)
                - (LatenessDbPerSecond * time);
            if (score > best.Score)
            {
                best = (score, time, kind);
            }
        }

        var start = Math.Max(0, best.Time - (best.Kind == SpanStartKind.NoBeat ? 0 : PreRollSeconds));
        var chosen = Describe(loudness, onsets, Math.Clamp((int)Math.Round(start / Step), 0, steps - n), n);
        return new SpanChoice(start, chosen.Loudness, chosen.Onsets, best.Kind);
    }

    /// <summary>Where a span may start: the beats (told downbeat or not), or without a beat every step.</summary>
    private static Func<int, IEnumerable<(double Time, SpanStartKind Kind)>> Candidates(TrackBeats beats, double latest) => phase =>
        beats.Times.Count >= 8
            ? beats.Times.Select((t, i) => (t, i)).Where(b => b.t - PreRollSeconds >= 0 && b.t <= latest + PreRollSeconds)
                .Select(b => (b.t, phase >= 0 && b.i % 4 == phase ? SpanStartKind.Downbeat : SpanStartKind.Beat))
            : Enumerable.Range(0, (int)Math.Floor(latest / Step) + 1).Select(k => (k * Step, SpanStartKind.NoBeat));

    /// <summary>
    /// The beat of the bar that lands hardest, counted in fours: the one whose median onset is
    /// strongest (a median, so one loud hit does not move the bar); -1 with too few beats to tell.
    /// </summary>
    private static int DownbeatPhase(TrackBeats beats)
    {
        if (beats.Times.Count < 16)
        {
            return -1;
        }

        var medians = Enumerable.Range(0, 4).Select(p =>
        {
            var s = beats.Strengths.Where((_, i) => i % 4 == p).Order().ToArray();
            return s[s.Length / 2];
        }).ToArray();
        return Array.IndexOf(medians, medians.Max());
    }

    /// <summary>Loudness over a second centred on each step, floored <see cref="FloorDb"/> under the loudest.</summary>
    private static double[] SecondLoudness(IReadOnlyList<double> energies)
    {
        var steps = energies.Count;
        var prefix = Prefix(energies);
        var loudness = new double[steps];
        var half = (int)Math.Round(0.5 / Step);
        for (var k = 0; k < steps; k++)
        {
            var a = Math.Max(0, k - half);
            var b = Math.Min(steps, k + half);
            var mean = (prefix[b] - prefix[a]) / Math.Max(1, b - a);
            loudness[k] = mean > 0 ? LoudnessMeter.Lufs(mean) : double.NegativeInfinity;
        }

        var top = steps == 0 ? 0 : loudness.Max();
        var floor = double.IsNegativeInfinity(top) ? -70 : Math.Max(-70, top - FloorDb);
        for (var k = 0; k < steps; k++)
        {
            loudness[k] = Math.Max(floor, loudness[k]);
        }

        return loudness;
    }

    private static double[] OnsetsPerStep(TrackBeats beats, int steps)
    {
        var onsets = new double[steps];
        for (var k = 0; k < steps; k++)
        {
            onsets[k] = beats.OnsetsBetween(k * Step, (k + 1) * Step);
        }

        return onsets;
    }

    /// <summary>How far the music rises into a span starting at step k: the quieter part of what follows over the louder part of what came before.</summary>
    private static double Entry(double[] loudness, int k)
    {
        var reach = (int)Math.Round(EntrySeconds / Step);
        if (k < reach / 4)
        {
            return 0;
        }

        var before = loudness.AsSpan(Math.Max(0, k - reach), Math.Min(reach, k)).ToArray();
        var after = loudness.AsSpan(k, Math.Min(reach, loudness.Length - k)).ToArray();
        if (before.Length == 0 || after.Length == 0)
        {
            return 0;
        }

        var rise = Percentile(after, 0.25) - Percentile(before, 0.75);
        return Math.Clamp(rise, 0, 3 * MaxEntryDb) / 3;
    }

    private static double Percentile(double[] values, double p)
    {
        Array.Sort(values);
        return values[(int)Math.Round(p * (values.Length - 1))];
    }

    private static (double Loudness, double Onsets) Describe(double[] loudness, double[] onsets, int k, int n)
    {
        if (n <= 0 || k + n > loudness.Length)
        {
            return (double.NegativeInfinity, 0);
        }

        return (loudness.AsSpan(k, n).ToArray().Average(), onsets.AsSpan(k, n).ToArray().Sum() / (n * Step));
    }

    private static double[] Prefix(IReadOnlyList<double> values)
    {
        var prefix = new double[values.Count + 1];
        for (var i = 0; i < values.Count; i++)
        {
            prefix[i + 1] = prefix[i] + values[i];
        }

        return prefix;
    }
}
