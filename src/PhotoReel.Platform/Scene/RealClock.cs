/*
 * Counts seconds from its own construction with a running stopwatch, so Now advances between reads
 * and BeginFrame has nothing to do.
 */
using System.Diagnostics;

namespace PhotoReel.Platform.Scene;

/// <summary>Wall-clock time, for the live window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public bool IsManual => false;

    public void BeginFrame()
    {
    }
}
