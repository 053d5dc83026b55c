using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>
/// The timetable of the ten transition animators: the slot step and the fixed step of 4-second
/// windows, on the fields that each animator hands in.
/// </summary>
public static class TransitionTimetable
{
    /// <summary>Later windows in order: the photo count each needs, its start and end, the slot it drives.</summary>
    private static readonly (int Guard, float Start, float End, int Slot)[] LaterWindows =
    {
        (5, 15f, 19f, 7),
        (6, 19f, 23f, 6),
        (7, 23f, 27f, 5),
        (8, 27f, 31f, 4),
        (9, 31f, 35f, 3),
        (10, 35f, 39f, 2),
    };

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
    public static void FixedStep(ref float timer, float frameTime, int totalImage, Action<int> step, Log log, string totalLine, bool fadeWindowLines = false)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(log);
        timer += frameTime;
        if (timer > 3f && timer < 7f)
        {
            step(10);
        }

        if (timer >= 7f && timer < 11f)
        {
            step(9);
        }

        if (timer >= 11f && timer < 15f)
        {
            step(8);
        }

        if (timer < 15f)
        {
            return;
        }

        log.Write(totalLine + totalImage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var w = 0; w < LaterWindows.Length; w++)
        {
            var (guard, start, end, slot) = LaterWindows[w];
            if (totalImage < guard)
            {
                return;
            }

            if (timer >= start && timer < end)
            {
                step(slot);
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
