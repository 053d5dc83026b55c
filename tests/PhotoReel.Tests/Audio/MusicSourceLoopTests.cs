using PhotoReel.Platform.Audio;

namespace PhotoReel.Tests.Audio;

public class MusicSourceLoopTests
{
    private const int Rate = 8000;

    /// <summary>Plays <paramref name="seconds"/> of the source in frame-sized blocks; returns the output and what the clip-rate tap saw.</summary>
    private static (float[] Output, float[] Tapped) Play(MusicSource source, double seconds)
    {
        var output = new List<float>();
        var tapped = new List<float>();
        source.ClipSamplesPlayed += (block, _, _) => tapped.AddRange(block.ToArray());
        var block = new float[Rate / 50];
        for (var b = 0; b < seconds * 50; b++)
        {
            Array.Clear(block);
            long start = b * block.Length;
            source.MixInto(block, block.Length, Rate, 1, start);
            source.ReleaseHeard(start + block.Length, start + block.Length, Rate, 1); // heard at once, as on the virtual output
            output.AddRange(block);
        }

        return (output.ToArray(), tapped.ToArray());
    }

    [Fact]
    public void A_short_clip_crossfades_into_itself_without_a_gap_or_a_peak()
    {
        // A steady level: a straight-line crossfade of two passes adds up to the same level.
        var clip = new DecodedAudioClip(Enumerable.Repeat(0.5f, Rate * 3).ToArray(), Rate, 1);
        var source = new MusicSource { LoopCrossfadeSeconds = 0.5 };
        source.SetClip(clip);
        source.Play();

        var (output, _) = Play(source, 10);

        Assert.True(source.IsPlaying);
        Assert.All(output, v => Assert.InRange(v, 0.5f - 1e-4f, 0.5f + 1e-4f));
    }

    [Fact]
    public void The_passes_follow_each_other_a_crossfade_apart()
    {
        // A ramp from 0 to 1 over 2 s: after the first pass the next starts 0.5 s before its end.
        var samples = Enumerable.Range(0, Rate * 2).Select(i => (float)i / (Rate * 2)).ToArray();
        var source = new MusicSource { LoopCrossfadeSeconds = 0.5 };
        source.SetClip(new DecodedAudioClip(samples, Rate, 1));
        source.Play();

        var (output, _) = Play(source, 4);

        // 1.75 s: the middle of the first crossfade, half of 0.875 and half of 0.125.
        Assert.Equal(0.5f, output[(int)(1.75 * Rate)], 2);

        // 2 s: past the crossfade, the second pass at 0.5 s into the clip.
        Assert.Equal(0.25f, output[2 * Rate], 2);
    }

    [Fact]
    public void The_level_gain_reaches_the_output_but_not_the_clip_tap_and_no_loop_stops_at_the_end()
    {
        var samples = Enumerable.Range(0, Rate).Select(i => 0.1f * MathF.Sin(2 * MathF.PI * 440 * i / Rate)).ToArray();
        var clip = new DecodedAudioClip(samples, Rate, 1);
        var quiet = PlayedLevels.Measure(clip, 0, Rate, 1).LevelFor(0, 1);
        var source = new MusicSource { Level = quiet };
        source.SetClip(clip);
        source.Play();

        var (output, tapped) = Play(source, 2);

        Assert.True(quiet.Gain > 1.5f && !quiet.Limits);
        for (var i = Rate / 2; i < (Rate / 2) + 20; i++)
        {
            Assert.Equal(samples[i] * quiet.Gain, output[i], 4);
            Assert.Equal(samples[i], tapped[i], 5);
        }

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, output[(int)(1.5 * Rate)]);
    }
}
