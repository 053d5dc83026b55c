using System.Diagnostics;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Timestamps for the recorder, in nanoseconds: 0 at the first reading, elapsed time after that.
/// By default it reads the monotonic system clock; a deterministic render passes its scene clock
/// (seconds) instead, so that frame n lands exactly on n/fps.
/// </summary>
public sealed class RealTimeClock
{
    private readonly Func<double>? _seconds;
    private readonly object _lock = new();
    private bool _started;
    private long _originTicks;
    private double _originSeconds;

    public RealTimeClock(Func<double>? timeSourceSeconds = null)
    {
        _seconds = timeSourceSeconds;
    }

    /// <summary>Nanoseconds since the first call; the first call returns 0. Safe from any thread.</summary>
    public long TimestampNs()
    {
        lock (_lock)
        {
            if (_seconds is not null)
            {
                var now = _seconds();
                if (!_started)
                {
                    _started = true;
                    _originSeconds = now;
                }

                return (long)Math.Round((now - _originSeconds) * 1e9);
            }

            var ticks = Stopwatch.GetTimestamp();
            if (!_started)
            {
                _started = true;
                _originTicks = ticks;
            }

            return (long)((ticks - _originTicks) * (1e9 / Stopwatch.Frequency));
        }
    }

    /// <summary>Makes the next reading 0 again.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _started = false;
        }
    }
}
