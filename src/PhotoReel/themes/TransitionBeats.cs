namespace PhotoReel.Themes;

/// <summary>
/// Whether the transitions are cut on the beat, and the track's strong beats to cut on. A scene
/// service: the launcher and the window's toggle set <see cref="Enabled"/>, the track analysis sets
/// the beats, and an animator reads both when it is activated, so a change applies from the next
/// restart of the theme (the export restarts it, together with the music).
/// </summary>
public sealed class TransitionBeats
{
    public bool Enabled { get; set; }

    /// <summary>Strong beats in seconds from the start of the music as it plays (a looped track's repeats included).</summary>
    public IReadOnlyList<double> StrongBeats { get; set; } = Array.Empty<double>();

    /// <summary>The windows for a timetable restarted together with the music.</summary>
    public TransitionWindows WindowsFor(float fixedStep) =>
        Enabled && StrongBeats.Count > 0 ? BeatSnap.Snap(TransitionWindows.Fixed, StrongBeats, fixedStep) : TransitionWindows.Fixed;
}
