using PhotoReel.Platform.Recording;

namespace PhotoReel.Tests.Recording;

public class VideoAudioEnvelopeTests
{
    [Theory]
    [InlineData(0.0, 0.0)] // the first sample is silent
    [InlineData(0.025, 0.5)] // half-way through the fade-in
    [InlineData(0.05, 1.0)]
    [InlineData(15.25, 1.0)] // just before the fade-out
    [InlineData(16.125, 0.25)] // half-way through the fade-out: the square of what is left
    [InlineData(17.0, 0.0)] // the last frame
    [InlineData(17.5, 0.0)] // anything after it
    public void Fades_in_at_the_start_and_out_to_the_end(double seconds, double gain)
    {
        var envelope = new VideoAudioEnvelope { Start = 0, End = 17 };

        Assert.Equal(gain, envelope.GainAt(seconds), 4);
    }

    [Fact]
    public void The_last_100_ms_stay_40_d_b_down_and_an_unknown_end_fades_nothing_out()
    {
        var envelope = new VideoAudioEnvelope { Start = 2, End = 17 };

        Assert.True(20 * Math.Log10(envelope.GainAt(16.9)) < -40);
        Assert.Equal(0f, envelope.GainAt(2));
        envelope.End = null;
        Assert.Equal(1f, envelope.GainAt(1000));
    }
}
