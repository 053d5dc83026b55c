namespace PhotoReel.Platform.Scene;

/// <summary>
/// Time that advances by exactly one step per frame, rather than with the real world, so a run
/// gives the same frames and log on a fast or a slow machine.
/// </summary>
public sealed class ManualClock : IClock
{
    private readonly double _origin;
    private long _frames;

    /// <summary>A clock whose first frame is at 0.</summary>
    public ManualClock(double step = 1.0 / 60.0)
        : this(0, step, -1)
    {
    }

    private ManualClock(double origin, double step, long frames)
    {
        _origin = origin;
        Step = step;
        _frames = frames;
    }

    public double Step { get; }

    // Computed from the frame count, not summed, so frame n is exactly n steps past the origin.
    public double Now => _origin + (Math.Max(0, _frames) * Step);

    public bool IsManual => true;

    /// <summary>A clock that takes over at <paramref name="origin"/>: it reads the origin until its first frame, which is one step later.</summary>
    public static ManualClock ContinuingFrom(double origin, double step = 1.0 / 60.0) => new(origin, step, 0);

    public void BeginFrame() => _frames++;
}
