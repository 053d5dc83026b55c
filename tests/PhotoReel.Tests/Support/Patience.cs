namespace PhotoReel.Tests.Support;

/// <summary>
/// Waits that give the machine time, never the behaviour under test: generous for a loaded
/// machine, times <see cref="TestEnvironment.TimeScale"/>. A timeout that is itself tested keeps
/// its own short figure.
/// </summary>
public static class Patience
{
    public static TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(seconds * TestEnvironment.TimeScale);

    public static int Milliseconds(double seconds) => (int)Seconds(seconds).TotalMilliseconds;
}
