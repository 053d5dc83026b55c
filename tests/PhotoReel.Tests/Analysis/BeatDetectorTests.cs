/*
 * Feeds BeatDetector synthetic audio whose onsets are known and checks where, how often and when
 * it reports them. ClickTrack supplies the samples, the true beat times, the chunk boundaries and
 * the score; Onsets pushes the samples through in chunks and drains the detector after each one.
 * Onsets are sample positions counted from the start of the track, so dividing by the rate gives
 * seconds. The detector carries state between Process calls, so each pass over a track starts with
 * a new instance or a Reset.
 */
using PhotoReel.Platform.Analysis;
using Xunit;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Analysis;

public class BeatDetectorTests(ITestOutputHelper output)
{
    private const double Seconds = 30;
    /// <summary>
    /// Beats before this many seconds are not scored, so misses and false hits early in the track
    /// leave F unchanged.
    /// </summary>
    private const double IgnoredStart = 5;
    private const double Tolerance = 0.050;

    [Theory]
    [InlineData(120.0, ClickBackground.LowNoise, 44100)]
    [InlineData(97.0, ClickBackground.LowNoise, 44100)]
    [InlineData(120.0, ClickBackground.PinkNoise, 44100)]
    [InlineData(97.0, ClickBackground.PinkNoise, 44100)]
    [InlineData(120.0, ClickBackground.Silence, 44100)]
    [InlineData(97.0, ClickBackground.Silence, 44100)]
    [InlineData(120.0, ClickBackground.PinkNoise, 48000)]
    [InlineData(97.0, ClickBackground.Silence, 48000)]
    [InlineData(120.0, ClickBackground.PinkNoise, 22050)]
    [InlineData(97.0, ClickBackground.Silence, 8000)]
    [InlineData(120.0, ClickBackground.PinkNoise, 8000)]
    public void Finds_the_beats_of_a_click_track_fed_in_uneven_chunks_where_they_sound(double bpm, ClickBackground background, int sampleRate)
    {
        var (samples, beats) = ClickTrack.Make(bpm, sampleRate, Seconds, background, seed: (int)bpm);
        var found = Onsets(new BeatDetector(), samples, sampleRate).Select(s => (double)s / sampleRate).ToArray();

        double[] truth = beats.Where(t => t >= IgnoredStart).ToArray();
        // Starts one tolerance earlier than the truth, so a beat at 5.01 s that is reported at
        // 4.97 s still finds its match.
        double[] detected = found.Where(t => t >= IgnoredStart - Tolerance).ToArray();
        double f = ClickTrack.FMeasure(truth, detected, Tolerance);
        output.WriteLine($"{bpm} BPM, {background}, {sampleRate} Hz: F = {f:F3} ({detected.Length} found, {truth.Length} beats)");
        // At 120 BPM 50 beats are scored: four misses alone give 92/96 = 0.958 and five extras
        // alone 100/105 = 0.952, while one more of either fails.
        Assert.True(f >= 0.95, $"F = {f:F3}");
    }

    [Fact]
    public void Onsets_are_the_same_whatever_the_chunk_sizes_and_after_a_reset()
    {
        var (samples, _) = ClickTrack.Make(97, 44100, 12, ClickBackground.PinkNoise, seed: 3);
        var bySample = new BeatDetector();
        var expected = new List<long>();
        for (int i = 0; i < samples.Length; i++)
        {
            // One sample per call is the finest possible chunking and serves as the baseline that
            // the other sizes must equal exactly.
            bySample.Process(samples.AsSpan(i, 1), 44100);
            while (bySample.TryTakeOnset(long.MaxValue, out long onset))
            {
                expected.Add(onset);
            }
        }

        Assert.InRange(expected.Count, 19, 21); // 19 clicks; the noise starting at 0 may count
        var detector = new BeatDetector();
        // Equal bounds give fixed chunks; 735 samples is one sixtieth of a second at 44.1 kHz.
        foreach (var (min, max) in new[] { (735, 735), (1, 2000), (2000, 2000) })
        {
            // The second and third passes follow a whole track, so anything Reset left behind
            // would show up as different onsets.
            detector.Reset();
            Assert.Equal(expected, Onsets(detector, samples, 44100, min, max));
        }

        Assert.Equal(expected, Onsets(new BeatDetector(), samples, 44100));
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

        Assert.Equal(expectedBeats, Onsets(new BeatDetector(), samples, 44100).Count);
    }

    [Fact]
    public void An_onset_is_taken_only_once_its_place_is_reached()
    {
        var (samples, beats) = ClickTrack.Make(120, 44100, 3, ClickBackground.Silence, seed: 1);
        var detector = new BeatDetector();
        detector.Process(samples, 44100);
        var first = (long)Math.Round(beats[0] * 44100);
        // The whole track is already processed, so only the position argument holds the onset
        // back. The first beat is at sample 11025: asking up to 9025 yields nothing, up to 13025
        // yields it.
        Assert.False(detector.TryTakeOnset(first - 2000, out _));
        Assert.True(detector.TryTakeOnset(first + 2000, out long onset));
        Assert.InRange(onset, first - (0.02 * 44100), first + (0.02 * 44100));
    }

    /// <summary>
    /// Collects onsets in the order the detector releases them. The limit of long.MaxValue takes
    /// whatever is pending, and seeding with max makes the chunking repeatable.
    /// </summary>
    private static List<long> Onsets(BeatDetector detector, float[] samples, int sampleRate, int min = 300, int max = 1600)
    {
        var onsets = new List<long>();
        foreach (var (start, length) in ClickTrack.Chunks(samples.Length, min, max, seed: max))
        {
            detector.Process(samples.AsSpan(start, length), sampleRate);
            while (detector.TryTakeOnset(long.MaxValue, out long onset))
            {
                onsets.Add(onset);
            }
        }

        return onsets;
    }
}
