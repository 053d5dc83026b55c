/*
 * Checks the ring between a writer and an audio device by writing numbered stereo frames and
 * comparing what Drain hands back. Write and Drain are called in turn on one thread, so these
 * tests cover order, capacity and counting, not concurrent use. MarkMusic and MarkIdle tell the
 * ring whether running dry counts as an underrun.
 */
using PhotoReel.Platform.Audio;
using Xunit;

namespace PhotoReel.Tests.Audio;

public sealed class NativeSampleRingTests
{
    /// <summary>Stereo frame i carries i and -i, so order, loss and repeats all show.</summary>
    private static float[] Frames(int first, int count)
    {
        var data = new float[count * 2];
        for (var i = 0; i < count; i++)
        {
            // Values start one above the index, so Frames(0, 2) is 1, -1, 2, -2. No frame is zero,
            // which keeps music apart from the silence of a dry ring.
            data[2 * i] = first + i + 1;
            data[(2 * i) + 1] = -(first + i + 1);
        }

        return data;
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 3)]
    [InlineData(8, 8)]
    [InlineData(7, 1)]
    [InlineData(1, 7)]
    public void Frames_come_out_as_they_went_in_across_many_wrap_arounds(int writeChunk, int drainChunk)
    {
        using var ring = new NativeSampleRing(8, 2);
        var drained = new List<float>();
        var written = 0;
        var buffer = new float[drainChunk * 2];
        while (written < 200)
        {
            // Write may take fewer frames than offered, and written moves on only by what it took,
            // so the rest is offered again. With chunks of 5 and 3 the queue goes 5, 2, 7, 4, and
            // the third write fits only 4 of its 5 frames.
            written += ring.Write(Frames(written, Math.Min(writeChunk, 200 - written)));
            // Never asks for more than is queued, so the ring cannot run dry and the underrun
            // count must stay zero.
            var take = Math.Min(drainChunk, ring.QueuedFrames);
            Assert.Equal(take, ring.Drain(buffer.AsSpan(0, take * 2), timestamp: 1));
            drained.AddRange(buffer.AsSpan(0, take * 2).ToArray());
        }

        // Empties what the loop left behind: with chunks of 7 and 1, seven frames are still
        // queued.
        while (ring.QueuedFrames > 0)
        {
            var take = Math.Min(drainChunk, ring.QueuedFrames);
            ring.Drain(buffer.AsSpan(0, take * 2), 1);
            drained.AddRange(buffer.AsSpan(0, take * 2).ToArray());
        }

        Assert.Equal(Frames(0, 200), drained);
        Assert.Equal(0, ring.Underruns);
    }

    [Fact]
    public void A_full_ring_takes_only_what_fits_and_keeps_the_rest_out()
    {
        using var ring = new NativeSampleRing(6, 2); // rounds up to 8 frames
        Assert.Equal(8, ring.CapacityFrames);
        Assert.Equal(8, ring.Write(Frames(0, 10)));
        Assert.Equal(0, ring.Write(Frames(8, 1)));
        var buffer = new float[16];
        ring.Drain(buffer, 1);
        Assert.Equal(Frames(0, 8), buffer);
    }

    [Fact]
    public void Running_dry_with_music_queued_is_a_counted_gap_and_idle_silence_is_not()
    {
        using var ring = new NativeSampleRing(16, 2);
        var buffer = new float[10];

        ring.Drain(buffer, 1); // before anything was written: the device starting up
        Assert.Equal(0, ring.Underruns);

        ring.Write(Frames(0, 3));
        ring.MarkMusic();
        // Five frames are asked for and three are queued, so the last two are filled with zeros:
        // one underrun, two silent frames. The five silent frames of the start-up drain are not in
        // that count.
        Assert.Equal(3, ring.Drain(buffer, 2));
        Assert.Equal([1, -1, 2, -2, 3, -3, 0, 0, 0, 0], buffer);
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(2, ring.SilentFrames);

        ring.Write(Frames(3, 2));
        ring.MarkIdle(); // the track ended with these two frames: running dry after them is no gap
        Assert.Equal(2, ring.Drain(buffer, 3));
        ring.Drain(buffer, 4);
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(4, ring.Drains);
    }

    [Fact]
    public void Discarded_frames_are_never_played_and_the_next_write_plays_at_once()
    {
        using var ring = new NativeSampleRing(8, 2);
        ring.Write(Frames(0, 6));
        ring.MarkMusic();
        var buffer = new float[4];
        ring.Drain(buffer, 1);

        ring.DiscardQueued();
        Assert.Equal(0, ring.QueuedFrames);
        Assert.Equal(8, ring.FreeFrames);
        ring.Drain(buffer, 2);
        // The buffer still held the first two frames, so these zeros were written by Drain.
        Assert.Equal(new float[4], buffer);
        Assert.Equal(0, ring.Underruns); // a stop is not a gap

        ring.Write(Frames(100, 2));
        Assert.Equal(2, ring.Drain(buffer, 3));
        Assert.Equal(Frames(100, 2), buffer);
        // The first two values fit a position in the stream: 2 frames drained plus 4 discarded
        // make 6, and the 2 just drained make 8. The silent drain does not move it. The last value
        // is the timestamp passed to Drain.
        Assert.Equal((6L, 8L, 3L), ring.LastDrain());
    }
}
