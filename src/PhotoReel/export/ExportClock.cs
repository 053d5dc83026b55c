using System.Diagnostics;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Export;

/// <summary>
/// The clocks of an export: the one the screen renders it on, the one the recording's timestamps
/// read, and the real one that tells how fast it goes. Every export renders on the scene clock: a
/// save pressed in the live window hands the loop from the real clock to the manual one (scene
/// time goes on from where it is, in exact 1/60 s steps) and the mix from the device to a virtual
/// output, which takes exactly the frame's length of the decoded track. The frames are then made
/// as fast as they can be, the readiness rule holds, and the recording clock reads scene time, as
/// in a fixed-clock run.
/// </summary>
public sealed class ExportClock
{
    private readonly FrameLoop _loop;
    private readonly AudioEngine _audio;
    private readonly RecordingController _recording;
    private readonly Func<bool> _readyToAdvance;
    private readonly bool _onSceneClock;
    private IClock? _liveClock;

    /// <param name="readyToAdvance">The readiness rule the manual clock keeps while it renders the export.</param>
    /// <param name="onSceneClock">False for the export benchmark's comparison only: a save in the live window records the screen in real time.</param>
    /// <param name="wallSeconds">Real seconds; by default the monotonic clock.</param>
    public ExportClock(FrameLoop loop, AudioEngine audio, RecordingController recording, Func<bool> readyToAdvance, bool onSceneClock = true, Func<double>? wallSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        _audio = audio;
        _recording = recording;
        _readyToAdvance = readyToAdvance;
        _onSceneClock = onSceneClock;
        WallSeconds = wallSeconds ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        // On the manual clock the recording clock reads scene time, so every timestamp is a whole frame.
        RecordingTime = loop.Clock.IsManual ? SceneSeconds : null;
    }

    /// <summary>What a recording clock made now reads: scene time while the screen runs on the scene clock, else null (real time).</summary>
    public Func<double>? RecordingTime { get; private set; }

    /// <summary>Real seconds, for how fast an export goes (its time left) and the window's preview pace.</summary>
    public Func<double> WallSeconds { get; }

    /// <summary>True once an export has begun on this screen.</summary>
    public bool ExportBegun { get; private set; }

    /// <summary>True while an export started in the live window renders on the scene clock.</summary>
    public bool RendersExport => _liveClock is not null && _loop.Clock.IsManual;

    /// <summary>Called by the export as its first step, so the whole road after it already runs on the scene clock.</summary>
    public void BeginExport()
    {
        ExportBegun = true;
        if (_loop.Clock.IsManual || !_onSceneClock)
        {
            return;
        }

        _liveClock = _loop.Clock;
        _loop.SwitchClock(ManualClock.ContinuingFrom(_loop.Scene.Context.Time.SceneTimeDouble));
        _loop.ReadyToAdvance = _readyToAdvance;
        // The device is not fed while rendering: the music is silent until the screen closes.
        _audio.SwitchOutput(new ClockedOutput(_audio.SampleRate, _audio.Channels));
        RecordingTime = SceneSeconds;
    }

    /// <summary>
    /// Step 1 of every frame: once the recording has stopped (the file finishing, saved, or the
    /// export failed) nothing more is recorded, so the window goes back to real time: it keeps
    /// showing "Finishing" while the encoder completes the file, and "Saved" for the seconds
    /// before the share step.
    /// </summary>
    public void ReturnToLiveClockWhenDone()
    {
        if (!RendersExport || (!_recording.IsFinishing && _recording.SavedPath is null && _recording.FailureReason is null))
        {
            return;
        }

        _loop.SwitchClock(_liveClock!);
        _loop.ReadyToAdvance = null;
    }

    /// <summary>
    /// The render stopped to start again later (with a track still to load): the window goes back
    /// to real time meanwhile, so it keeps running; the next <see cref="BeginExport"/> takes over again.
    /// </summary>
    public void Interrupt()
    {
        if (!RendersExport)
        {
            return;
        }

        _loop.SwitchClock(_liveClock!);
        _loop.ReadyToAdvance = null;
    }

    private double SceneSeconds() => _loop.Scene.Context.Time.SceneTimeDouble;
}
