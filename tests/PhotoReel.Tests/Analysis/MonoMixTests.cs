/*
 * Compares MonoMix.Mix with a plain per-frame average for one, two and six channels, and checks
 * that a repeated call keeps its buffer.
 */
using PhotoReel.Platform.Analysis;
using Xunit;

namespace PhotoReel.Tests.Analysis;

public class MonoMixTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void Each_frame_becomes_the_mean_of_its_channels(int channels)
    {
        // Three whole frames and a partial one, which is left out.
        float[] interleaved = Enumerable.Range(0, (3 * channels) + channels - 1).Select(i => (float)(i * i % 7)).ToArray();
        // Too short for three frames, so the first call cannot fit its result here.
        float[] buffer = new float[1];

        ReadOnlySpan<float> mono = MonoMix.Mix(interleaved, channels, ref buffer);

        Assert.Equal(3, mono.Length);
        for (int f = 0; f < mono.Length; f++)
        {
            float mean = interleaved.Skip(f * channels).Take(channels).Average();
            Assert.Equal(mean, mono[f], 5);
        }

        // A second call of equal size must keep whichever array the first left.
        float[] grown = buffer;
        MonoMix.Mix(interleaved, channels, ref buffer);
        Assert.Same(grown, buffer);
    }
}
