using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>
/// The timetable of the ten transition animators: the slot step and the fixed step of 4-second
/// windows, on the fields that each animator hands in.
/// </summary>
public static class TransitionTimetable
{
    /// <summary>
    /// The photo count each of the first windows needs: a slot is taken away only with a photo
    /// beneath it, so with fewer than four photos the last one stays instead of leaving the
    /// empty background.
    /// </summary>
    private static readonly int[] FirstGuards = { 2, 3, 4 };

    /// <summary>The photo count each later window needs (windows 4 to 9, slots 7 down to 2).</summary>
    private static readonly int[] LaterGuards = { 5, 6, 7, 8, 9, 10 };

    /// <summary>From this timer value on every step writes the total line.</summary>
    private const float TotalLineFrom = 15f;

    /// <summary>Writes the slot's factor from its speed, then lowers the speed by 0.01 (in 32-bit floats).</summary>
    public static void SlotStep(SceneObject? slot, ref float speed)
    {
        var clamped = Math.Clamp(speed, 0f, 1f);
        slot!.GetComponent<TransitionEffect>()!.Factor = clamped;
        speed = clamped - 0.01f;
    }

    /// <summary>
    /// One fixed step of the timetable. <paramref name="step"/> runs the slot step of a slot
    /// number; <paramref name="totalLine"/> is written on every step from 15 s on; the
    /// fade family (<paramref name="fadeWindowLines"/>) also writes a later window's own lines after its slot step.
    /// </summary>
    public static void FixedStep(ref float timer, float frameTime, int totalImage, Action<int> step, Log log, string totalLine, bool fadeWindowLines = false) =>
        FixedStep(ref timer, frameTime, totalImage, step, log, totalLine, TransitionWindows.Fixed, fadeWindowLines);

    /// <summary>One fixed step on the given windows (the fixed ones, or the ones moved onto beats).</summary>
    public static void FixedStep(ref float timer, float frameTime, int totalImage, Action<int> step, Log log, string totalLine, TransitionWindows windows, bool fadeWindowLines = false)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(windows);
        timer += frameTime;
        var starts = windows.Starts;
        if (totalImage >= FirstGuards[0] && timer > starts[0] && timer < windows.EndOf(0))
        {
            step(10);
        }

        for (var w = 1; w < 3; w++)
        {
            if (totalImage >= FirstGuards[w] && timer >= starts[w] && timer < windows.EndOf(w))
            {
                step(10 - w);
            }
        }

        // The later windows have no slot step before this on the fixed timetable; moved onto a
        // beat the first of them may open a little earlier, without the line.
        if (timer >= TotalLineFrom)
        {
            log.Write(totalLine + totalImage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        for (var w = 0; w < LaterGuards.Length; w++)
        {
            if (totalImage < LaterGuards[w])
            {
                return;
            }

            var window = w + 3;
            if (timer >= starts[window] && timer < windows.EndOf(window))
            {
                step(10 - window);
                if (fadeWindowLines)
                {
                    FadeWindowLines(log, w, timer);
                }
            }
        }
    }

    /// <summary>The fade family's lines inside a later window.</summary>
    private static void FadeWindowLines(Log log, int window, float timer)
    {
        switch (window)
        {
            case 0:
                log.Write("Fade 5555555");
                if ((double)timer >= 17.8)
                {
                    log.Write("15call");
                }

                break;
            case 1:
                log.Write("Fade 66666");
                if (timer == 22f)
                {
                    log.Write("22call");
                }

                break;
            case 2:
                log.Write("Fade 77777");
                if (timer == 26f)
                {
                    log.Write("26call");
                }

                break;
            case 3:
                log.Write("Fade 8888");
                if (timer == 30f)
                {
                    log.Write("30call");
                }

                break;
            case 4:
                log.Write("Fade 99999");
                break;
            case 5:
                log.Write("Fade 101010");
                break;
        }
    }
}
