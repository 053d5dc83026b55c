using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Analysis;

public class SpanChooserTests(ITestOutputHelper output)
{
    private const int Rate = TempoDrumTrack.SampleRate;

    /// <summary>
    /// A quiet sparse intro, a loud full chorus, a sparse outro; and the same with the track's
    /// loudest moment a lone burst in the intro and a chorus only half as loud. The video's 17 s
    /// start on a downbeat of the chorus, at its start, with the whole span inside it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_span_is_the_dense_section_from_a_downbeat_not_a_lone_peak(bool loneHit)
    {
        var (samples, beats, starts) = SongTrack.Make((10, 0.25f, true), (12, loneHit ? 0.45f : 1f, false), (10, 0.3f, true));
        if (loneHit)
        {
            var random = new Random(3);
            for (var f = 10 * Rate; f < (int)(10.08 * Rate); f++)
            {
                samples[2 * f] = samples[(2 * f) + 1] = (float)((random.NextDouble() * 2) - 1);
            }

            // The burst is the loudest moment of the track: its 100 ms step has the most energy.
            var energies = LoudnessMeter.StepEnergies(samples, 2, Rate);
            Assert.Equal(100, Array.IndexOf(energies, energies.Max()));
        }

        var chorus = (From: starts[1], To: starts[2]);
        var choice = Choose(samples, 17);

        output.WriteLine($"chorus {chorus.From:F2}-{chorus.To:F2} s; chose {choice}");
        var beat = choice.StartSeconds + SpanChooser.PreRollSeconds;
        var nearest = beats.Select((t, i) => (t, i)).MinBy(b => Math.Abs(b.t - beat));
        Assert.True(Math.Abs(nearest.t - beat) < 0.03, $"starts {beat:F3} s, {Math.Abs(nearest.t - beat) * 1000:F0} ms from the nearest beat");
        Assert.Equal(0, nearest.i % 4);
        Assert.Equal(SpanStartKind.Downbeat, choice.StartsOn);
        Assert.InRange(beat, chorus.From - 0.03, chorus.From + 2.03); // at the chorus's start, or within its first bar
        Assert.True(choice.StartSeconds + 17 <= chorus.To + 0.1, "the span runs out of the chorus");
    }

    [Fact]
    public void A_track_shorter_than_the_span_starts_at_its_start()
    {
        var (samples, _) = TempoDrumTrack.Make(120, 12);

        Assert.Equal(0, Choose(samples, 17).StartSeconds);
    }

    /// <summary>Drums on the beat read as a clear beat; the same drums at random times do not.</summary>
    [Fact]
    public void A_clear_beat_is_told_from_hits_at_random_times()
    {
        double Clarity(float[] samples) => TrackBeatFinder.Find(samples, 2, Rate).ClarityBetween(0, 30);
        var clear = new[] { 90.0, 118, 140 }.Select(bpm => Clarity(TempoDrumTrack.Make(bpm, 30, seed: (int)bpm).Interleaved)).ToArray();
        var free = new[] { 2.0, 4, 8 }.Select(rate => Clarity(TempoDrumTrack.FreeTime(30, rate, seed: (int)rate))).ToArray();

        output.WriteLine($"clear: {string.Join(", ", clear.Select(c => c.ToString("F2")))}; free time: {string.Join(", ", free.Select(c => c.ToString("F2")))}");
        Assert.All(clear, c => Assert.True(c >= TrackBeats.ClearFrom, $"clear beat at {c:F2}"));
        Assert.All(free, c => Assert.True(c < TrackBeats.ClearFrom, $"free time at {c:F2}"));
    }

    private static SpanChoice Choose(float[] samples, double seconds) =>
        SpanChooser.Choose(LoudnessMeter.StepEnergies(samples, 2, Rate), TrackBeatFinder.Find(samples, 2, Rate), seconds);
}
