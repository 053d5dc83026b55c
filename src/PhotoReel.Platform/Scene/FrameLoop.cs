namespace PhotoReel.Platform.Scene;

/// <summary>
/// Runs one screen frame by frame. The order of one frame is fixed here and nowhere else:
/// <list type="number">
/// <item>host messages, posted work and input are delivered;</item>
/// <item>first-frame calls for active behaviours that have not had theirs;</item>
/// <item>fixed steps, while the accumulator holds a whole step;</item>
/// <item>per-frame calls;</item>
/// <item>timed routines resumed (one frame, seconds, until);</item>
/// <item>frame event sources (audio taps, the beat analyser) raise their events;</item>
/// <item>after-frame calls;</item>
/// <item>render;</item>
/// <item>end-of-frame routines and end-of-frame feeds (the recorder's camera feed);</item>
/// <item>present.</item>
/// </list>
/// </summary>
public sealed class FrameLoop
{
    private readonly Scene _scene;
    private IClock _clock;
    private double _lastNow;
    private double _accumulator;
    private bool _started;

    public FrameLoop(Scene scene, IClock clock)
    {
        _scene = scene;
        _clock = clock;
    }

    public Scene Scene => _scene;

    public IClock Clock => _clock;

    /// <summary>
    /// Hands the loop to another clock from the next frame on, without rebuilding anything: scene
    /// time goes on from where it is. A manual clock should continue from the current scene time
    /// (<see cref="ManualClock.ContinuingFrom"/>); the frame under way then counts as one of its
    /// steps, so everything after a switch made in step 1 runs as on that clock from the start.
    /// </summary>
    public void SwitchClock(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _lastNow = clock.Now;
        _scene.Context.Time.ManualClock = clock.IsManual;
        if (clock is ManualClock manual && _started)
        {
            _scene.Context.Time.FrameTime = (float)manual.Step;
        }
    }

    /// <summary>Step 1 extras: input and host message delivery (the window, the scripted user).</summary>
    public List<Action> DeliverInput { get; } = new();

    /// <summary>Step 6, before the event sources: the audio output hands over what played this frame.</summary>
    public List<Action> AudioPump { get; } = new();

    public List<Action> Render { get; } = new();

    public List<Action> EndOfFrame { get; } = new();

    public List<Action> Present { get; } = new();

    /// <summary>
    /// Asked before a manual clock advances: while it answers false the loop waits, so a
    /// deterministic run does not race ahead of a load that a routine waits on.
    /// </summary>
    public Func<bool>? ReadyToAdvance { get; set; }

    public void RunFrame()
    {
        var ctx = _scene.Context;
        var time = ctx.Time;
        if (_clock.IsManual && ReadyToAdvance is not null)
        {
            var spins = 0;
            while (!ReadyToAdvance())
            {
                ctx.MainThread.Drain(ex => ctx.Log.Error("posted work failed: " + ex.Message));
                Thread.Sleep(spins++ < 10 ? 0 : 2);
            }
        }

        _clock.BeginFrame();
        time.ManualClock = _clock.IsManual;
        var now = _clock.Now;
        if (!_started)
        {
            _started = true;
            _lastNow = now;
            time.FrameTime = 0;
            time.SceneTimeDouble = 0;
        }
        else
        {
            var dt = Math.Min(now - _lastNow, SceneTime.MaxFrameTime);
            _lastNow = now;
            time.FrameTime = (float)dt;
            time.SceneTimeDouble = _clock.IsManual ? now : time.SceneTimeDouble + dt;
            time.FrameCount++;
        }

        _scene.Open();

        // 1. messages, posted work, input
        ctx.MainThread.Drain(ex => ctx.Log.Error("posted work failed: " + ex.Message));
        ctx.Host.DeliverMessages(_scene);
        RunAll(DeliverInput);

        var behaviours = _scene.OrderedBehaviours();

        // 2. first frame
        foreach (var b in behaviours)
        {
            if (b.Live && !b.HadFirstFrame)
            {
                b.HadFirstFrame = true;
                _scene.Call(b, "first frame", b.RunFirstFrame);
            }
        }

        // 3. fixed steps
        _accumulator += time.FrameTime;
        var step = time.FixedStepTime;
        var frameTime = time.FrameTime;
        while (step > 0 && _accumulator + 1e-9 >= step)
        {
            _accumulator -= step;
            time.InFixedStep = true;
            time.FrameTime = step;
            foreach (var b in behaviours)
            {
                if (b.Live && b.HadFirstFrame)
                {
                    _scene.Call(b, "fixed step", b.RunFixedStep);
                }
            }

            time.InFixedStep = false;
            time.FrameTime = frameTime;
        }

        // 4. per frame
        foreach (var b in behaviours)
        {
            if (b.Live && b.HadFirstFrame)
            {
                _scene.Call(b, "frame", b.RunFrame);
            }
        }

        // 5. routines
        _scene.Routines.ResumeTimed();

        // 6. audio taps and analyser events
        RunAll(AudioPump);
        foreach (var b in _scene.OrderedBehaviours())
        {
            if (b.Live && b is IFrameEventSource source)
            {
                _scene.Call(b, "frame events", source.RaiseFrameEvents);
            }
        }

        // 7. after frame
        foreach (var b in _scene.OrderedBehaviours())
        {
            if (b.Live && b.HadFirstFrame)
            {
                _scene.Call(b, "after frame", b.RunAfterFrame);
            }
        }

        // 8. render
        RunAll(Render);

        // 9. end of frame
        _scene.Routines.ResumeEndOfFrame();
        RunAll(EndOfFrame);

        // 10. present
        RunAll(Present);
    }

    private void RunAll(List<Action> actions)
    {
        foreach (var a in actions.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                _scene.Context.Log.Error($"frame stage failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
