using PhotoReel.Themes;

namespace PhotoReel.Slides;

/// <summary>
/// When each photo is on screen, on the slideshow's clock (0 when the theme starts). The
/// transitions take the top photo away at the timetable's window starts (fixed, or moved onto the
/// beats), each over 101 fixed steps;
/// the last photo stays until the closing splash covers it, one second after the video's length
/// (the recording starts one second into the slideshow).
/// </summary>
public static class SlideSchedule
{
    /// <summary>Steps from factor 1 to factor 0 at 0.01 a step.</summary>
    public const int TransitionSteps = 101;

    /// <summary>
    /// Photo <paramref name="photo"/> (1 first) of <paramref name="count"/>: when it first shows,
    /// when it is alone (the transition bringing it has ended), when the one taking it away begins,
    /// and when it is gone. Only ten photos are placed; a single photo is alone all the time.
    /// </summary>
    public static (float From, float AloneFrom, float AloneTo, float To) OnScreen(int photo, int count, float videoSeconds, float fixedStep) =>
        OnScreen(photo, count, videoSeconds, fixedStep, TransitionWindows.Fixed);

    /// <summary>As <see cref="OnScreen(int, int, float, float)"/>, on the windows the timetable runs.</summary>
    public static (float From, float AloneFrom, float AloneTo, float To) OnScreen(int photo, int count, float videoSeconds, float fixedStep, TransitionWindows windows)
    {
        ArgumentNullException.ThrowIfNull(windows);
        var last = Math.Clamp(count, 1, 10);
        photo = Math.Clamp(photo, 1, last);
        var transition = TransitionSteps * fixedStep;
        var end = videoSeconds + 1f;
        var starts = windows.Starts;
        var from = photo == 1 ? 0f : starts[photo - 2];
        var aloneFrom = photo == 1 ? 0f : from + transition;
        var aloneTo = photo == last ? end : starts[photo - 1];
        var to = photo == last ? end : aloneTo + transition;
        return (from, aloneFrom, Math.Max(aloneFrom, aloneTo), Math.Max(to, aloneFrom + 0.1f));
    }
}
