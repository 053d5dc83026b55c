using PhotoReel.Platform.Scene;

namespace PhotoReel.Tests.Support;

/// <summary>
/// A stand-in for the live window's real clock on a busy machine: each frame lasts the next of
/// some uneven lengths, over and over, and the clock is not manual.
/// </summary>
public sealed class BusyRealClock : IClock
{
    private readonly double[] _frameSeconds;
    private int _next;

    public BusyRealClock(params double[] frameSeconds) => _frameSeconds = frameSeconds;

    public double Now { get; private set; }

    public bool IsManual => false;

    public void BeginFrame() => Now += _frameSeconds[_next++ % _frameSeconds.Length];
}
