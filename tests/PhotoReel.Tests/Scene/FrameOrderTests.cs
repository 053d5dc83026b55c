/*
 * Checks the order in which the frame loop calls behaviours, routines and its own render,
 * end-of-frame and present callbacks. Probes append each call to one list shared with those
 * callbacks, so the list is a single timeline that can be compared whole. Thrower fails in its
 * frame step to show that the error is logged and the rest of the frame still runs.
 */
using System.Collections;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Scene;

public sealed class FrameOrderTests
{
    private sealed class Probe : Behaviour, IFrameEventSource
    {
        private readonly List<string> _calls;

        public Probe(string name, List<string> calls)
        {
            ProbeName = name;
            _calls = calls;
        }

        public string ProbeName { get; }

        private void Add(string what) => _calls.Add($"{ProbeName}.{what}");

        protected override void OnCreate() => Add("create");

        protected override void OnActivate() => Add("activate");

        protected override void OnFirstFrame() => Add("first");

        protected override void OnFixedStep() => Add("fixed");

        protected override void OnFrame() => Add("frame");

        protected override void OnAfterFrame() => Add("after");

        protected override void OnDeactivate() => Add("deactivate");

        public void RaiseFrameEvents() => Add("events");

        /// <summary>
        /// Started by name. It runs to its first yield at once, resumes after the frame's OnFrame
        /// calls, and then again after render. The 10 second wait exists to be cut short by
        /// deactivation.
        /// </summary>
        private IEnumerator Ticker(string tag)
        {
            Add("routine:" + tag);
            yield return null;
            Add("routine-resumed");
            yield return WaitForEndOfFrame.Instance;
            Add("end-of-frame");
            yield return new WaitSeconds(10f);
            Add("never");
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_order_across_activation_and_deactivation()
    {
        using var h = new Harness();
        var calls = new List<string>();
        var a = h.Scene.CreateObject("a").AddComponent(new Probe("A", calls));
        // Created inactive, so B makes no calls at all, not even create, until it is activated
        // later.
        var bObject = h.Scene.CreateObject("b", active: false);
        bObject.AddComponent(new Probe("B", calls));
        h.Loop.Render.Add(() => calls.Add("render"));
        h.Loop.EndOfFrame.Add(() => calls.Add("feed"));
        h.Loop.Present.Add(() => calls.Add("present"));

        h.Frames(1); // frame 0: no time has passed, so no fixed step
        Assert.Equal(new[] { "A.create", "A.activate", "A.first", "A.frame", "A.events", "A.after", "render", "feed", "present" }, calls);

        calls.Clear();
        // Create and activate run inside SetActive, and the routine's first part inside
        // StartRoutine, so these entries precede the steps of the next frame.
        bObject.SetActive(true);
        a.StartRoutine("Ticker", "x");
        h.Frames(1);
        Assert.Equal(
            new[]
            {
                "B.create", "B.activate", "A.routine:x",
                "B.first", "A.fixed", "B.fixed", "A.frame", "B.frame", "A.routine-resumed",
                "A.events", "B.events", "A.after", "B.after", "render", "A.end-of-frame", "feed", "present",
            },
            calls);

        calls.Clear();
        a.SceneObject.SetActive(false);
        h.Frames(1);
        a.SceneObject.SetActive(true);
        // The routine's wait would have ended shortly after 10 s, so running to 12 s proves that
        // reactivation does not revive it.
        h.RunUntil(12);
        Assert.Equal("A.deactivate", calls[0]);
        Assert.DoesNotContain("A.never", calls); // the routine died with the deactivation
        Assert.DoesNotContain("A.first", calls); // the first frame happens once in a behaviour's life
        Assert.Single(calls, "A.activate");
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_frame_goes_on()
    {
        using var h = new Harness();
        var calls = new List<string>();
        h.Scene.CreateObject("bad").AddComponent(new Thrower());
        h.Scene.CreateObject("good").AddComponent(new Probe("G", calls));
        h.Frames(2);
        // The after step follows the frame step, so this entry shows that the loop carried on past
        // the exception.
        Assert.Contains("G.after", calls);
        Assert.Contains(h.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Thrower on 'bad'", StringComparison.Ordinal) && e.Text.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
