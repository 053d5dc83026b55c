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
    private long _heard;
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

    public override long? DiscardQueued() => Ring.DiscardQueued();

    /// <summary>
    /// The frame at the speaker now: the last pull's first frame plus the time since it, less the
    /// device's latency, never past what was pulled (a starved device plays silence, and the music
    /// waits with it) and never backwards.
    /// </summary>
    public override long FramesHeard(long framesHandedOver)
    {
        var (start, end, stamp) = Ring.LastDrain();
        if (stamp == 0)
        {
            return _heard;
        }

        var since = ((double)(_now() - stamp) / Stopwatch.Frequency) - _deviceLatencySeconds;
        var now = Math.Min(end, start + (long)Math.Floor(since * SampleRate));
        _heard = Math.Max(_heard, Math.Min(now, framesHandedOver));
        return _heard;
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
