using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class SamplePlacementTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Blocks given as (start in ms, length in ms); the expected result per block as (silence before it,
    /// frames cut from its start), both in ms.
    /// </summary>
    [Theory]
    [InlineData("back to back", new[] { 0, 500, 500, 500 }, new[] { 0, 0, 0, 0 }, 0)]
    [InlineData("gap becomes silence", new[] { 0, 500, 1000, 500 }, new[] { 0, 0, 500, 0 }, 0)]
    [InlineData("late first block", new[] { 250, 100 }, new[] { 250, 0 }, 0)]
    [InlineData("overlap is cut off", new[] { 0, 500, 250, 500 }, new[] { 0, 0, 0, 250 }, 0)]
    [InlineData("a block wholly inside what is placed is cut whole", new[] { 0, 1000, 200, 300 }, new[] { 0, 0, 0, 300 }, 0)]
    [InlineData("jitter within tolerance continues the stream", new[] { 0, 500, 540, 500, 960, 100 }, new[] { 0, 0, 0, 0, 0, 0 }, 50)]
    [InlineData("a gap past the tolerance still moves", new[] { 0, 500, 600, 500 }, new[] { 0, 0, 100, 0 }, 50)]
    public void Blocks_are_placed_by_timestamp(string name, int[] blocks, int[] expected, int toleranceMs)
    {
        var placement = new SamplePlacement(Rate, 60, TimeSpan.FromMilliseconds(toleranceMs));
        var results = new List<int>();
        for (var i = 0; i < blocks.Length; i += 2)
        {
            var (silence, skip) = placement.Place(blocks[i] * 1_000_000L, Frames(blocks[i + 1]));
            results.AddRange([Ms(silence), Ms(skip)]);
        }

        Assert.True(expected.SequenceEqual(results), $"{name}: got [{string.Join(", ", results)}]");
    }

    [Fact]
    public void Counts_add_up_gaps_and_overlaps()
    {
        // The audio of the recorder's own test: a gap 0.5-1.0 s, then a block overlapping by 0.25 s.
        var placement = new SamplePlacement(Rate, 60, TimeSpan.Zero);
        placement.Place(0, Rate / 2);
        placement.Place(1_000_000_000, Rate / 2);
        placement.Place(1_250_000_000, Rate * 3 / 4);
        Assert.Equal((Rate / 2L, Rate / 4L, Rate * 2L), (placement.SilenceFilled, placement.OverlapTrimmed, placement.Placed));
    }

    /// <summary>At the end the audio is padded or cut to the video's length, to the sample.</summary>
    [Theory]
    [InlineData(1000, 120, 48000, 96000)]
    [InlineData(2500, 120, 0, 96000)]
    [InlineData(2000, 120, 0, 96000)]
    [InlineData(0, 1, 800, 800)]
    public void Close_ends_the_audio_with_the_video(int audioMs, int videoFrames, int paddingFrames, int end)
    {
        var placement = new SamplePlacement(Rate, 60, TimeSpan.Zero);
        if (audioMs > 0)
        {
            placement.Place(0, Frames(audioMs));
        }

        Assert.Equal(paddingFrames, placement.Close(videoFrames));
        Assert.Equal(end, placement.End);
        Assert.Equal(Math.Min(Frames(audioMs), end), placement.Kept);
        Assert.True(Math.Abs((end / (double)Rate) - (videoFrames / 60.0)) < 1.0 / 60);

        // Closed: later blocks place nothing and a second close pads nothing.
        Assert.Equal((0L, 100), placement.Place(0, 100));
        Assert.Equal(0, placement.Close(videoFrames * 2));
    }

    [Fact]
    public void Video_length_rounds_to_the_nearest_sample()
    {
        // The 4-photo export: 1020 frames at 44.1 kHz. At 7 fps a frame is 6857.14 samples: 4 frames round up.
        Assert.Equal(749_700, new SamplePlacement(44100, 60, TimeSpan.Zero).SamplesFor(1020));
        Assert.Equal(27_429, new SamplePlacement(48000, 7, TimeSpan.Zero).SamplesFor(4));
    }

    private static int Frames(int ms) => ms * Rate / 1000;

    private static int Ms(long frames) => (int)(frames * 1000 / Rate);
}
