using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;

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
    /// <summary>Steps from a window's opening to the one that shows a fade half way (factor 0.5): what a viewer reads as the cut.</summary>
    public const double FadeStepsToCut = 50;

    // A dissolve's soft edge widens the factor by a tenth and shows a pixel half way 0.065 past its mask value.
    private const double DissolveWiden = 1.1;
    private const double DissolveHalf = 0.065;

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
    /// dissolve's grain turned), <paramref name="stepsToCut"/> steps after its window opens.
    /// Measured on the videos of all ten themes over a click track, the half-way frame then comes
    /// within -25 to +46 ms of its beat (a window opens on the first step at or after its start).
    /// </summary>
    public TransitionWindows WindowsFor(float fixedStep, double stepsToCut = FadeStepsToCut) =>
        Enabled && StrongBeats.Count > 0 ? BeatSnap.Snap(TransitionWindows.Fixed, StrongBeats, stepsToCut * fixedStep) : TransitionWindows.Fixed;

    /// <summary>
    /// Steps from a window's opening to the one that shows half the slot gone: for a fade the
    /// factor 0.5; for a cut-off edge the factor at the mask's median (a pixel goes once the factor
    /// falls to its mask value); for a dissolve a little later, where its soft edge is half way.
    /// </summary>
    public static double StepsToCut(TransitionStyle style, Texture? mask)
    {
        if (style == TransitionStyle.Fade || mask is not { Pixels: { Length: > 0 } pixels })
        {
            return FadeStepsToCut;
        }

        // One byte a texel, or the high byte of a 16-bit value in red (to 1/256, a third of a step).
        var stride = mask.Greyscale ? 1 : 4;
        var count = pixels.Length / stride;
        var counts = new int[256];
        for (var i = 0; i < count; i++)
        {
            counts[pixels[i * stride]]++;
        }

        var median = 0;
        for (var seen = 0; median < 255 && (seen += counts[median]) * 2 < count; median++)
        {
        }

        var factor = (median + 0.5) / 256.0;
        if (style == TransitionStyle.Dissolve)
        {
            factor = (factor + DissolveHalf) / DissolveWiden;
        }

        return Math.Clamp((1 - factor) / 0.01, 0, 100);
    }
}
