using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class FramePlacementTests
{
    /// <summary>
    /// Timestamps are given in frame periods; the expected video lists, per frame, which committed frame
    /// it shows (a late frame repeats the one before it, an early one is dropped).
    /// </summary>
    [Theory]
    [InlineData("on time", new[] { 0.0, 1, 2, 3 }, new[] { 0, 1, 2, 3 }, 0, 0)]
    [InlineData("jitter rounds to the nearest slot", new[] { 0.0, 0.6, 1.55, 3.4 }, new[] { 0, 1, 2, 3 }, 0, 0)]
    [InlineData("late frame repeats the previous one", new[] { 0.0, 1, 4 }, new[] { 0, 1, 1, 1, 2 }, 2, 0)]
    [InlineData("two frames in one slot drop the second", new[] { 0.0, 1, 1.3, 2 }, new[] { 0, 1, 3 }, 0, 1)]
    [InlineData("time going back drops", new[] { 0.0, 1, 2, 1, 3 }, new[] { 0, 1, 2, 4 }, 0, 1)]
    [InlineData("late first frame fills the start", new[] { 2.0, 3 }, new[] { 0, 0, 0, 1 }, 2, 0)]
    [InlineData("negative time lands on the first slot", new[] { -3.0, 1 }, new[] { 0, 1 }, 0, 0)]
    public void Frames_are_placed_by_timestamp(string name, double[] times, int[] expected, int repeated, int dropped)
    {
        var placement = new FramePlacement(60);
        var video = new List<int>();
        for (var i = 0; i < times.Length; i++)
        {
            var repeats = placement.Place(Media.FrameNs(times[i]));
            if (repeats < 0)
            {
                continue;
            }

            // A late first frame has no previous one: it fills the gap itself.
            var fill = video.Count > 0 ? video[^1] : i;
            video.AddRange(Enumerable.Repeat(fill, (int)repeats));
            video.Add(i);
            placement.Accept(repeats);
        }

        Assert.True(expected.SequenceEqual(video), $"{name}: video shows [{string.Join(", ", video)}]");
        Assert.Equal((expected.Length, repeated, dropped), ((int)placement.Placed, (int)placement.Repeated, (int)placement.Dropped));
    }

    [Fact]
    public void Refused_frame_moves_nothing()
    {
        // A frame the queue did not take (the recording ended) is never accepted: the next one goes to the same slot.
        var placement = new FramePlacement(60);
        Assert.Equal(3, placement.Place(Media.FrameNs(3)));
        Assert.Equal(3, placement.Place(Media.FrameNs(3)));
        Assert.Equal((0L, 0L, 0L), (placement.Placed, placement.Repeated, placement.Dropped));
    }
}
