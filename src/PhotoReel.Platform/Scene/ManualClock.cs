namespace PhotoReel.Platform.Scene;

/// <summary>
/// Time that advances by exactly one step per frame, rather than with the real world, so a run
/// gives the same frames and log on a fast or a slow machine.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _frames = -1;

    public ManualClock(double step = 1.0 / 60.0) => Step = step;

    public double Step { get; }

    // Computed from the frame count, not summed, so frame n is exactly n steps.
    public double Now => Math.Max(0, _frames) * Step;

    public bool IsManual => true;

    public void BeginFrame() => _frames++;
}
