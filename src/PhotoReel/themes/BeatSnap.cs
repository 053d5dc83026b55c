namespace PhotoReel.Themes;

/// <summary>
/// Moves each transition so that its cut lands on the nearest strong beat within reach of its
/// place in the timetable. Only the starts move: the windows keep their order and the timetable its end, so
/// the video lasts as long as without it.
/// </summary>
public static class BeatSnap
{
    /// <summary>How far a start may move, either way.</summary>
    public const double Reach = 0.5;

    /// <param name="beats">Strong beat times, in seconds of the same timer, in order.</param>
    /// <param name="lead">
    /// How long after its window opens a transition reads as the cut: the window opens that long
    /// before its beat, so that moment, not the first changed frame, lands on the beat.
    /// </param>
    public static TransitionWindows Snap(TransitionWindows windows, IReadOnlyList<double> beats, double lead)
    {
        ArgumentNullException.ThrowIfNull(windows);
        ArgumentNullException.ThrowIfNull(beats);
        var starts = new float[TransitionWindows.Count];
        for (var i = 0; i < starts.Length; i++)
        {
            var place = windows.Starts[i] + lead;
            var moved = windows.Starts[i];
            if (Nearest(beats, place) is { } beat && Math.Abs(beat - place) <= Reach)
            {
                moved = (float)(beat - lead);
            }

            // Order is kept: a start that would not come after the one before stays where it was.
            var floor = i == 0 ? float.NegativeInfinity : starts[i - 1];
            starts[i] = moved > floor ? moved : Math.Max(windows.Starts[i], MathF.BitIncrement(floor));
        }

        return new TransitionWindows(starts, windows.End);
    }

    private static double? Nearest(IReadOnlyList<double> beats, double place)
    {
        // Beats are in order: binary search for the first at or after the place, then compare its neighbour.
        int lo = 0, hi = beats.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (beats[mid] < place)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        double? best = null;
        foreach (var i in new[] { lo - 1, lo })
        {
            if (i >= 0 && i < beats.Count && (best is null || Math.Abs(beats[i] - place) < Math.Abs(best.Value - place)))
            {
                best = beats[i];
            }
        }

        return best;
    }
}
