using PhotoReel.Platform.Analysis;
using Xunit;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Analysis;

public class BeatDetectorTests(ITestOutputHelper output)
{
    private const double Seconds = 30;
    private const double IgnoredStart = 5;
    private const double Tolerance = 0.070;

    [Theory]
    [InlineData(120.0, ClickBackground.LowNoise, 44100)]
    [InlineData(97.0, ClickBackground.LowNoise, 44100)]
    [InlineData(120.0, ClickBackground.PinkNoise, 44100)]
    [InlineData(97.0, ClickBackground.PinkNoise, 44100)]
    [InlineData(120.0, ClickBackground.Silence, 44100)]
    [InlineData(97.0, ClickBackground.Silence, 44100)]
    [InlineData(120.0, ClickBackground.PinkNoise, 48000)]
    [InlineData(97.0, ClickBackground.Silence, 48000)]
    public void Finds_the_beats_of_a_click_track_fed_in_uneven_chunks(double bpm, ClickBackground background, int sampleRate)
    {
        var (samples, beats) = ClickTrack.Make(bpm, sampleRate, Seconds, background, seed: (int)bpm);
        var detector = new BeatDetector();
        var found = new List<double>();

        // The beat is placed mid-chunk: all the call says is that it fell somewhere in there.
        foreach (var (start, length) in ClickTrack.Chunks(samples.Length, 300, 1600, seed: sampleRate))
        {
            if (detector.Process(samples.AsSpan(start, length), sampleRate))
            {
                found.Add((start + (length / 2.0)) / sampleRate);
            }
        }

        double[] truth = beats.Where(t => t >= IgnoredStart).ToArray();
        double[] detected = found.Where(t => t >= IgnoredStart).ToArray();
        double f = ClickTrack.FMeasure(truth, detected, Tolerance);
        output.WriteLine($"{bpm} BPM, {background}, {sampleRate} Hz: F = {f:F3} ({detected.Length} found, {truth.Length} beats)");
        Assert.True(f >= 0.9, $"F = {f:F3}");
    }

    [Fact]
    public void Beats_fall_on_the_same_hops_whatever_the_chunk_sizes()
    {
        var (samples, _) = ClickTrack.Make(97, 44100, 12, ClickBackground.PinkNoise, seed: 3);
        var hopEnds = new List<int>();
        var bySample = new BeatDetector();
        for (int i = 0; i < samples.Length; i++)
        {
            if (bySample.Process(samples.AsSpan(i, 1), 44100))
            {
                hopEnds.Add(i + 1);
            }
        }

        Assert.NotEmpty(hopEnds);
        Assert.All(hopEnds, end => Assert.Equal(0, end % bySample.HopLength));

        foreach (var (min, max) in new[] { (735, 735), (1, 2000), (2000, 2000) })
        {
            var detector = new BeatDetector();
            foreach (var (start, length) in ClickTrack.Chunks(samples.Length, min, max, seed: max))
            {
                bool expected = hopEnds.Any(end => end > start && end <= start + length);
                Assert.Equal(expected, detector.Process(samples.AsSpan(start, length), 44100));
            }
        }
    }

    [Fact]
    public void Reset_starts_over_as_a_new_detector()
    {
        var (samples, _) = ClickTrack.Make(120, 48000, 6, ClickBackground.LowNoise, seed: 5);
        var detector = new BeatDetector();
        List<int> first = Beats(detector, samples);
        detector.Reset();

        Assert.Equal(first, Beats(detector, samples));
        Assert.Equal(first, Beats(new BeatDetector(), samples));
        Assert.Equal(12, first.Count);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 1)] // the tone's start is an onset, its steady rest is not
    [InlineData(0.005, 1)]
    public void Silence_and_a_steady_tone_give_no_beats_of_their_own(double amplitude, int expectedBeats)
    {
        var samples = new float[44100 * 10];
        for (int n = 44100; n < samples.Length; n++)
        {
            samples[n] = (float)(amplitude * Math.Sin(2 * Math.PI * 523.25 * n / 44100));
        }

        Assert.Equal(expectedBeats, Beats(new BeatDetector(), samples).Count);
    }

    private static List<int> Beats(BeatDetector detector, float[] samples)
    {
        var calls = new List<int>();
        int call = 0;
        foreach (var (start, length) in ClickTrack.Chunks(samples.Length, 300, 1600, seed: 1))
        {
            if (detector.Process(samples.AsSpan(start, length), 48000))
            {
                calls.Add(call);
            }

            call++;
        }

        return calls;
    }
}
