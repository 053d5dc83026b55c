/*
 * Checks that the recording clock counts nanoseconds from its first reading, for a supplied time
 * source and for the system clock.
 */
using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class RealTimeClockTests
{
    [Fact]
    public void Scene_clock_gives_exact_frame_slots_from_zero()
    {
        var frame = 0;
        // The lambda reads the loop variable, so each step advances the source by 1/60 s; the 12.5
        // s start must be subtracted.
        var clock = new RealTimeClock(() => 12.5 + (frame / 60.0));
        for (frame = 0; frame < 20_000; frame++)
        {
            var ns = clock.TimestampNs();
            Assert.Equal((long)Math.Round(frame * 1e9 / 60), ns);
            Assert.Equal(frame, (long)Math.Round(ns * 60 / 1e9));
        }

        // The source now stands at frame 20,000, yet the next reading becomes the new zero.
        clock.Reset();
        Assert.Equal(0, clock.TimestampNs());
    }

    [Fact]
    public void System_clock_starts_at_zero_and_counts_elapsed_time()
    {
        var clock = new RealTimeClock();
        Assert.Equal(0, clock.TimestampNs());
        Thread.Sleep(30);
        var later = clock.TimestampNs();
        Assert.InRange(later, 25_000_000, 2_000_000_000);
        Assert.True(clock.TimestampNs() >= later);
    }
}
