namespace PhotoReel.Themes;

/// <summary>
/// Where the timetable's transition windows begin, in seconds of the animator's timer: one start
/// per transition (slots 10 down to 2), the first window's bound strict, the later ones inclusive;
/// each window ends where the next begins and the last at <see cref="End"/>.
/// </summary>
public sealed class TransitionWindows
{
    public const int Count = 9;

    public TransitionWindows(IReadOnlyList<float> starts, float end)
    {
        ArgumentNullException.ThrowIfNull(starts);
        if (starts.Count != Count)
        {
            throw new ArgumentException($"The timetable has {Count} windows.", nameof(starts));
        }

        for (var i = 1; i < Count; i++)
        {
            if (!(starts[i] > starts[i - 1]))
            {
                throw new ArgumentException("Window starts must rise.", nameof(starts));
            }
        }

        Starts = starts.ToArray();
        End = end;
    }

    /// <summary>The fixed timetable: a window every 4 seconds from 3 s, the last ending at 39 s.</summary>
    public static TransitionWindows Fixed { get; } = new([3f, 7f, 11f, 15f, 19f, 23f, 27f, 31f, 35f], 39f);

    public IReadOnlyList<float> Starts { get; }

    public float End { get; }

    /// <summary>Where window <paramref name="index"/> ends.</summary>
    public float EndOf(int index) => index + 1 < Count ? Starts[index + 1] : End;
}
