using System.Diagnostics;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// An output whose device pulls on its own thread from a native ring that the main thread keeps
/// filled a lead ahead, so one slow frame does not starve it. What is heard is told from when and
/// how much the device last pulled, not from what was handed over.
/// </summary>
public class RingFedOutput : AudioOutput
{
    private readonly Func<long> _now;
    private readonly int _leadFrames;
    private readonly double _deviceLatencySeconds;
    // How much of each reading the clock takes: smooths the pulls' jitter over about ten frames.
    private const double ClockGain = 0.1;

    // A reading this far off is a jump (a discard, the first pull), not jitter: taken at once.
    private const double SnapSeconds = 0.1;

    private double _heard;
    private double _clock;
    private long _clockAt;
    private long _snapAfterDrain = -1;
    private long _skipped;
    private bool _musicPlaying;

    /// <param name="leadSeconds">How far ahead of the device the ring is kept filled.</param>
    /// <param name="deviceLatencySeconds">How long pulled samples wait in the device's own buffer before they sound.</param>
    /// <param name="now">The clock the drain side stamps its pulls with, in <see cref="Stopwatch"/> ticks.</param>
    public RingFedOutput(int sampleRate, int channels, double leadSeconds, double deviceLatencySeconds, Func<long>? now = null)
        : base(sampleRate, channels)
    {
        _leadFrames = (int)(leadSeconds * sampleRate);
        _deviceLatencySeconds = deviceLatencySeconds;
        _now = now ?? Stopwatch.GetTimestamp;

        // Twice the lead: a late top-up never finds the ring full.
        Ring = new NativeSampleRing(2 * _leadFrames, channels);
    }

    /// <summary>The ring the device drains (<see cref="NativeSampleRing.Drain(nint, float*, int, long)"/> with its handle).</summary>
    public NativeSampleRing Ring { get; }

    /// <summary>False when the device has gone: nothing more is taken.</summary>
    protected virtual bool DeviceReady => true;

    /// <summary>
    /// With music, tops the ring up to the lead (after a slow frame that is simply more). Without,
    /// hands over only the frame's own length of silence, so music that starts is heard at the
    /// device's next pull rather than behind a lead of silence.
    /// </summary>
    public override int FramesWanted(double frameSeconds)
    {
        if (!DeviceReady)
        {
            return 0;
        }

        var lead = _musicPlaying ? _leadFrames : Math.Min(_leadFrames, (int)(frameSeconds * SampleRate));
        return Math.Clamp(lead - Ring.QueuedFrames, 0, Ring.FreeFrames);
    }

    public override void Write(ReadOnlySpan<float> interleaved)
    {
        Ring.Write(interleaved);
        if (_musicPlaying)
        {
            Ring.MarkMusic();
        }
    }

    public override void NoteMusicPlaying(bool playing)
    {
        if (_musicPlaying && !playing)
        {
            Ring.MarkIdle();
        }

        _musicPlaying = playing;
    }

    /// <summary>The device's position jumps over what is dropped: the clock takes the first pull after it as it is.</summary>
    public override long? DiscardQueued()
    {
        var soundsUpTo = Ring.DiscardQueued();
        _snapAfterDrain = Ring.Drains; // no drain is under way now: the next one takes the new position

        // The dropped frames never sound: what follows them is as near the speaker as the drop point.
        _skipped = Ring.FramesWritten - soundsUpTo;
        _clock += _skipped;
        _heard += _skipped;
        return soundsUpTo;
    }

    /// <summary>
    /// The frame at the speaker now. Right after a pull the device's buffer is full again, so the
    /// pull's last frame sounds one device latency later; a busy machine makes the pulls irregular,
    /// so each frame's reading only nudges a clock that runs at the sample rate. Never past what was
    /// pulled (a starved device plays silence, and the music waits with it), never backwards.
    /// </summary>
    public override long FramesHeard(long framesHandedOver)
    {
        var (_, end, stamp) = Ring.LastDrain();
        var now = _now();
        if (stamp == 0)
        {
            return (long)_heard;
        }

        // Until the device's next pull the last one still describes the old stream: past the dropped frames.
        var skipped = _snapAfterDrain >= 0 && Ring.Drains == _snapAfterDrain ? _skipped : 0;
        var observed = end + skipped + ((((double)(now - stamp) / Stopwatch.Frequency) - _deviceLatencySeconds) * SampleRate);
        var predicted = _clock + ((double)(now - _clockAt) / Stopwatch.Frequency * SampleRate);
        var jumped = _snapAfterDrain >= 0 && Ring.Drains > _snapAfterDrain;
        if (jumped)
        {
            _snapAfterDrain = -1;
        }

        _clock = _clockAt == 0 || jumped || Math.Abs(observed - predicted) > SnapSeconds * SampleRate
            ? observed
            : predicted + (ClockGain * (observed - predicted));
        _clockAt = now;
        _clock = Math.Min(_clock, end + skipped);
        _heard = Math.Max(_heard, Math.Min(Math.Floor(_clock), framesHandedOver));
        return (long)_heard;
    }

    /// <summary>The device's gaps, for the log at the end of a run.</summary>
    public string UnderrunSummary() =>
        FormattableString.Invariant($"{Ring.Underruns} underruns ({Ring.SilentFrames} frames of silence)");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Ring.Dispose();
        }
    }
}
