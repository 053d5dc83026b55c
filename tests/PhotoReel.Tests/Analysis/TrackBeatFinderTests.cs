/*
 * Runs the beat finder on synthetic drum tracks whose hit times are known and scores the strong
 * beats it returns against them. Steady tracks are judged on tempo, F-measure and worst timing
 * error. The other tests silence the middle of a track, or pass silent and empty input, and expect
 * no strong beats there.
 */
using PhotoReel.Platform.Analysis;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Analysis;

public class TrackBeatFinderTests(ITestOutputHelper output)
{
    private const double Tolerance = 0.070;

    [Theory]
    [InlineData(90.0, 1f, 1)]
    [InlineData(118.0, 1f, 1)]
    [InlineData(128.0, 1f, 1)]
    [InlineData(75.0, 1f, 1)]
    [InlineData(140.0, 0.1f, 1)]
    [InlineData(118.0, 0.05f, 1)]
    [InlineData(174.0, 1f, 2)]
    public void Finds_the_beats_of_a_drum_track_at_its_tempo(double bpm, float level, int everyNth)
    {
        // A fast track is told on its half-time beat: every other drum hit.
        var (samples, allBeats) = TempoDrumTrack.Make(bpm, 40, level, seed: (int)bpm);
        var beats = TrackBeatFinder.Find(samples, 2, TempoDrumTrack.SampleRate);
        // With every second hit wanted, the finder may settle on the even or the odd ones. The set
        // lying nearest to the found beats on average becomes the truth, and 174 BPM is then
        // expected as 87.
        var phase = everyNth == 1 ? 0 : Enumerable.Range(0, everyNth).MinBy(p => allBeats.Where((_, i) => i % everyNth == p).Average(t => beats.StrongTimes.Min(b => Math.Abs(b - t))));
        var truth = allBeats.Where((_, i) => i % everyNth == phase).ToArray();
        bpm /= everyNth;
        var f = ClickTrack.FMeasure(truth, beats.StrongTimes, Tolerance);
        // Measured from each true hit to its nearest found beat, so surplus beats do not show
        // here; they lower the F-measure instead.
        var errors = truth.Select(t => beats.StrongTimes.Min(b => Math.Abs(b - t))).ToArray();
        output.WriteLine($"{bpm} BPM x{level}: found {beats.BeatsPerMinute:F2} BPM, F = {f:F3}, mean error {errors.Average() * 1000:F1} ms, worst {errors.Max() * 1000:F1} ms");
        Assert.InRange(beats.BeatsPerMinute, bpm * 0.99, bpm * 1.01);
        Assert.True(f >= 0.95, $"F-measure {f:F3}");

        // Cuts land on these: each beat within one video frame of the drum hit.
        Assert.True(errors.Max() < 1.0 / 60, $"worst beat {errors.Max() * 1000:F1} ms off");
    }

    [Fact]
    public void Beats_through_a_silent_passage_are_not_strong()
    {
        var (samples, truth) = TempoDrumTrack.Make(120, 40, seed: 5);
        // Samples are interleaved stereo, so a time in seconds is multiplied by the rate and by 2
        // to get an array index.
        var from = 15 * TempoDrumTrack.SampleRate * 2;
        var to = 25 * TempoDrumTrack.SampleRate * 2;
        Array.Clear(samples, from, to - from);

        var beats = TrackBeatFinder.Find(samples, 2, TempoDrumTrack.SampleRate);

        // The 0.1 s margin at each end leaves room for beats that sit on the edges of the silence.
        Assert.DoesNotContain(beats.StrongTimes, t => t > 15.1 && t < 24.9);
        var f = ClickTrack.FMeasure(truth.Where(t => t < 15 || t > 25).ToArray(), beats.StrongTimes, Tolerance);
        Assert.True(f >= 0.95, $"F-measure {f:F3}");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3.0)]
    public void Silence_or_a_track_too_short_has_no_beats(double seconds)
    {
        var beats = TrackBeatFinder.Find(new float[(int)(seconds * 44100) * 2], 2, 44100);

        Assert.Empty(beats.StrongTimes);
    }
}
