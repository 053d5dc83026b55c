namespace PhotoReel.Themes;

/// <summary>
/// Whether the transitions are cut on the beat, and the beats to cut on. A scene service: the
/// launcher and the window's toggle may decide it, otherwise the track decides (on when its
/// music has a clear beat); the track analysis sets the beats, and an animator reads both when it
/// is activated, so a change applies from the next restart of the theme (the export restarts it,
/// together with the music).
/// </summary>
public sealed class TransitionBeats
{
    /// <summary>Steps from a window's opening to the one that shows the slot half gone (factor 0.5): what a viewer reads as the cut.</summary>
    public const int StepsToCut = 50;

    private bool? _requested;
    private bool _clearBeat;

    /// <summary>Raised when <see cref="Enabled"/> may have changed.</summary>
    public event Action? Changed;

    /// <summary>On or off as the user asked; null lets the track decide.</summary>
    public bool? Requested
    {
        get => _requested;
        set
        {
            _requested = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Whether the music that plays moves clearly on its beats (set by the track analysis).</summary>
    public bool ClearBeat
    {
        get => _clearBeat;
        set
        {
            _clearBeat = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Cut on the beats: as asked, or as the track decides.</summary>
    public bool Enabled
    {
        get => Requested ?? ClearBeat;
        set => Requested = value;
    }

    /// <summary>Strong beats in seconds of the theme's timer after the restart that replays it with the music (a looped track's repeats included).</summary>
    public IReadOnlyList<double> StrongBeats { get; set; } = Array.Empty<double>();

    /// <summary>The windows the running timetable took when it was last activated.</summary>
    public TransitionWindows Active { get; set; } = TransitionWindows.Fixed;

    /// <summary>
    /// The windows for a timetable restarted together with the music: each moved so that the slot
    /// is half gone on a beat (the middle of a fade, a wipe's edge across the middle, half a
    /// dissolve's grain turned). A window opens on the first step at or after its start, half a
    /// step late on average: the extra half step centres the cut on the beat.
    /// </summary>
    public TransitionWindows WindowsFor(float fixedStep) =>
        Enabled && StrongBeats.Count > 0 ? BeatSnap.Snap(TransitionWindows.Fixed, StrongBeats, (StepsToCut + 0.5) * fixedStep) : TransitionWindows.Fixed;
}
