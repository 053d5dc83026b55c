/*
 * Checks when a waiting routine resumes, how routines are started by name, and that the manual
 * clock keeps exact time. Waiter records the scene time at which its wait ended.
 */
using System.Collections;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Scene;

public sealed class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        public double? FiredAt { get; private set; }

        public string? Argument { get; private set; }

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
            FiredAt = Time.SceneTimeDouble;
        }

        private IEnumerator Named(string arg)
        {
            Argument = arg;
            yield break;
        }
    }

    [Theory]
    [InlineData(3.0, 3.0)]
    [InlineData(0.1, 0.1)]
    [InlineData(0.105, 0.11667)] // not a whole number of frames: the first frame past it
    public void A_wait_fires_on_the_first_frame_at_or_past_its_time(double seconds, double expected)
    {
        using var h = new Harness();
        var w = h.Scene.CreateObject("w").AddComponent(new Waiter());
        // The first frame is at time 0, so the wait starts from there.
        h.Frames(1);
        w.StartRoutine(w.Wait((float)seconds));
        // Stops before the wait is due. For 0.105 s that is frame 6 at 0.1 s; the routine then
        // fires on frame 7, at 0.11667 s.
        h.RunUntil(seconds - (1.0 / 60));
        Assert.Null(w.FiredAt);
        h.RunUntil(seconds + 0.1);
        Assert.Equal(expected, w.FiredAt!.Value, 3);
    }

    [Fact]
    public void A_routine_started_by_name_gets_its_argument_and_a_missing_name_is_an_error()
    {
        using var h = new Harness();
        var w = h.Scene.CreateObject("w").AddComponent(new Waiter());
        h.Frames(1);
        w.StartRoutine("Named", "path");
        // No frame has run since the start: the routine runs to its end inside StartRoutine.
        Assert.Equal("path", w.Argument);
        Assert.Throws<MissingMethodException>(() => w.StartRoutine("Nope", null));
    }

    [Fact]
    public void Manual_clock_advances_exactly_one_sixtieth_per_frame()
    {
        using var h = new Harness();
        // Frame 0 takes no time, so 601 frames make 600 steps of 1/60 s, which is 10 s.
        h.Frames(601);
        Assert.Equal(10.0, h.SceneTime, 12);
        Assert.Equal(1f / 60f, h.Context.Time.FrameTime);
    }
}
