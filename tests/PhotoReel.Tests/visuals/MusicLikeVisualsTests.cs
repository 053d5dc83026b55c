/*
 * Plays synthetic drum tracks and the demo track through a fully built screen, frame by frame, and
 * checks how far the decorations move and whether beats are found near the known hits. Each test
 * hands a clip to Run, which reads the analyser and the decorations after every frame into a
 * Recording. Where hit times are known, Summary lines those readings up with them and boils them
 * down to a Row of medians, percentiles and F-measures for the assertions. The per-frame lists
 * share one index, so each must gain exactly one entry per frame.
 */
using PhotoReel.Demo;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Analysis;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Visuals;

/// <summary>
/// The whole screen on music-like tracks at every rate and loudness: the top band sits near 1e-3
/// on the hits and well below between them, the decorations swing visibly at the default Beat
/// slider, and the beats land on the drum hits, in the quiet intro as in the loud part.
/// </summary>
[Collection("Screen")]
public sealed class MusicLikeVisualsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Length of the drum tracks in the rate theory and the upper limit of a recording; a shorter
    /// clip ends the recording earlier.
    /// </summary>
    private const double Seconds = 16;
    /// <summary>
    /// In seconds: 50 ms is three frames at 60 per second.
    /// </summary>
    private const double Tolerance = 0.050;

    /// <summary>
    /// All eight cases meet the same thresholds, so neither the sample rate nor the loudness may
    /// change the outcome. A peak of -30 dBFS is about 0.03 of full scale.
    /// </summary>
    [Theory]
    [InlineData(8000, 0.0, true)]
    [InlineData(22050, 0.0, true)]
    [InlineData(44100, 0.0, true)]
    [InlineData(48000, 0.0, true)]
    [InlineData(8000, -30.0, false)]
    [InlineData(22050, -30.0, false)]
    [InlineData(44100, -30.0, false)]
    [InlineData(48000, -30.0, false)]
    public void Drum_tracks_pulse_the_decorations_and_find_the_hits(int rate, double peakDbfs, bool quietIntro)
    {
        var (samples, hits) = DrumTrack.Make(rate, Seconds, peakDbfs, quietIntro);
        var run = Run(new DecodedAudioClip(samples, rate, 1));
        var row = run.Summary(hits);
        output.WriteLine($"{rate} Hz, peak {peakDbfs} dBFS{(quietIntro ? ", quiet intro" : string.Empty)}: {row}");

        // The range spans a factor of about six, while 30 dB is a factor of about 32 in amplitude.
        // A level that simply followed the input's loudness could not pass at both 0 and -30 dBFS.
        Assert.InRange(row.TopOnHits, 4e-4, 2.5e-3);
        Assert.True(row.TopOnHits > 3 * row.TopBefore, "the top band should fall well below between the hits");
        Assert.True(row.OrbSwing > 0.08 && row.CornerSwing > 0.08 && row.StreakSwing > 0.08, "the orb, the corners and the streaks should swing visibly");
        Assert.True(row.GlowP90 - row.GlowP10 > 0.2, "the edge glow should flash");
        Assert.True(row.SpeedOnHits > row.SpeedBefore + 0.3, "the particles should speed up on the hits");
        Assert.True(row.F >= 0.9, $"F = {row.F:F3}");
        // Summary works out an intro score for every track, but it is asserted only where the
        // intro was made quiet.
        if (quietIntro)
        {
            Assert.True(row.IntroF >= 0.9, $"intro F = {row.IntroF:F3}");
        }
    }

    [Fact]
    public void The_demo_track_pulses_the_decorations_on_its_beats()
    {
        var (left, right) = DemoTrack.RenderChannels();
        // The samples are interleaved: left sample i goes to index 2i and right sample i to 2i +
        // 1, so both channels must be equally long.
        var stereo = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            (stereo[2 * i], stereo[(2 * i) + 1]) = (left[i], right[i]);
        }

        // Kicks on the beats, hats on every eighth.
        var beats = Enumerable.Range(0, (int)(2 * Seconds / DemoTrack.BeatSeconds)).Select(b => b * DemoTrack.BeatSeconds / 2).ToArray();
        // Summary drops beat times past the last recorded frame, so the list may run longer than
        // the track. The beat score is only printed here, not asserted.
        var row = Run(new DecodedAudioClip(stereo, DemoTrack.SampleRate, 2)).Summary(beats);
        output.WriteLine($"demo track: {row}");
        Assert.True(row.OrbSwing > 0.08, "the orb should swing visibly");
        Assert.True(row.GlowP90 - row.GlowP10 > 0.2, "the edge glow should flash");
    }

    [Fact]
    public void The_beat_slider_sets_how_strongly_the_decorations_pulse_and_at_0_they_rest()
    {
        // Six seconds is below the recording limit, so each run takes 360 frames.
        var (samples, _) = DrumTrack.Make(44100, 6, 0, quietIntro: false);
        var clip = new DecodedAudioClip(samples, 44100, 1);
        // Each run builds a new screen around the same clip, so the slider is the only difference
        // between the three.
        var still = Run(clip, beatSlider: 0);
        var normal = Run(clip, beatSlider: 2);
        var strong = Run(clip, beatSlider: 10);

        // Exact equality is intended: at 0 the orb may not move even by a rounding error, and the
        // glow must hold one single opacity throughout.
        Assert.All(still.Orb, scale => Assert.Equal(1f, scale));
        Assert.Single(still.Glow.Distinct());
        Assert.Equal(normal.Top, strong.Top); // the slider changes what is shown, not what is heard
        // The slider is five times higher, but only twice the orb's spread and one and a half
        // times the glow's are demanded, as both must also stay under the limits checked next.
        Assert.True(Spread(strong.Orb) > 2 * Spread(normal.Orb), $"orb {Spread(normal.Orb):F3} at 2, {Spread(strong.Orb):F3} at 10");
        Assert.True(Spread(strong.Glow) > 1.5 * Spread(normal.Glow), $"glow {Spread(normal.Glow):F3} at 2, {Spread(strong.Glow):F3} at 10");
        Assert.True(strong.Orb.Max() < 2f && strong.Glow.Max() <= 0.9f, "even at 10 the orb and the glow stay within bounds");

        // Distance between the 10th and 90th percentiles, so a few extreme frames cannot decide
        // it. With 360 values it is sorted[324] - sorted[36].
        static float Spread(List<float> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[sorted.Length * 9 / 10] - sorted[sorted.Length / 10];
        }
    }

    /// <summary>
    /// Records one clip on a screen of its own. A null beatSlider leaves the slider at the screen's
    /// default, which is what the rate theory and the demo test measure.
    /// </summary>
    private static Recording Run(AudioClip clip, float? beatSlider = null)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        h.Frames(2);
        if (beatSlider is { } value)
        {
            s.BeatSlider.Value = value;
        }

        s.MusicSpan.Requested = PhotoReel.Music.MusicStart.Spec; // the track plays from its start, not from its strongest part
        s.Music.SetClip(clip);
        s.Music.Play();
        var orb = h.Scene.Find("beatOrb")!;
        var glow = h.Scene.Find("edgeGlow")!.GetComponent<Image>()!;
        var corner = h.Scene.Find("glowTopLeft")!;
        var streak = h.Scene.Find("streakLeft")!;
        var recording = new Recording();
        // Taken after Play and before the first recorded frame, so only a change during the
        // recording counts as a beat.
        var beats = s.BeatAnalyser.BeatCount;
        for (var f = 0; f < Math.Min(Seconds, clip.LengthSeconds) * 60; f++)
        {
            h.Frames(1);
            // The analyser's own clock, not f / 60, so that readings are matched to hits by the
            // audio they were computed from.
            recording.Times.Add(s.BeatAnalyser.AnalysedSeconds);
            // Index 11 is the twelfth and top band.
            recording.Top.Add(s.BeatAnalyser.Levels[11]);
            recording.Orb.Add(orb.Transform.LocalScale.X);
            recording.Glow.Add(glow.Color.A);
            recording.Corner.Add(corner.Transform.LocalScale.X);
            recording.Streak.Add(streak.Transform.LocalScale.Y);
            recording.Speed.Add(s.Sparkles.SimulationSpeed);
            // Compares for change, not for amount: if the count rose by two within one frame, a
            // single beat time would be stored.
            if (s.BeatAnalyser.BeatCount != beats)
            {
                recording.Beats.Add(s.BeatAnalyser.AnalysedSeconds);
                beats = s.BeatAnalyser.BeatCount;
            }
        }

        return recording;
    }

    /// <summary>
    /// Entry i of every list but Beats belongs to the same frame; Beats holds one time for each
    /// frame in which the count changed.
    /// </summary>
    private sealed class Recording
    {
        public List<double> Times { get; } = new();

        public List<float> Top { get; } = new();

        public List<float> Orb { get; } = new();

        public List<float> Glow { get; } = new();

        public List<float> Corner { get; } = new();

        public List<float> Streak { get; } = new();

        public List<float> Speed { get; } = new();

        public List<double> Beats { get; } = new();

        /// <summary>
        /// Needs a recording longer than 60 frames and at least one hit inside the counted range,
        /// since the percentiles and medians index into arrays that would otherwise be empty.
        /// </summary>
        public Row Summary(double[] hits)
        {
            // On a hit: the brightest of the frames within one frame of it; before it: the frame 60 ms earlier.
            int At(double t) => Enumerable.Range(0, Times.Count).MinBy(i => Math.Abs(Times[i] - t));
            // 0.018 s is just over a 16.7 ms frame, so a hit at 1.000 s considers frames near
            // 0.983, 1.000 and 1.017. MaxBy throws if no frame is that close.
            int Peak(double t) => Enumerable.Range(0, Times.Count).Where(i => Math.Abs(Times[i] - t) <= 0.018).MaxBy(i => Top[i]);
            // The margins keep the look back of 60 ms and the look ahead of one frame inside the
            // recording, and leave out the first half second.
            var counted = hits.Where(t => t > 0.5 && t < Times[^1] - 0.1).ToArray();
            var onFrames = counted.Select(Peak).ToArray();
            var beforeFrames = counted.Select(t => At(t - 0.06)).ToArray();
            // Skips the first second, then sorts, so that the 10th and 90th percentiles can be
            // read by index.
            var glow = Glow.Skip(60).OrderBy(a => a).ToArray();
            var intro = DrumTrack.IntroSeconds;
            // Each swing is the median of the differences at single hits, not a difference of
            // medians, so slow drift over the track cancels out. The next-frame index for the
            // speed is held to the last frame.
            return new Row(
                Median(onFrames.Select(i => (double)Top[i])),
                Median(beforeFrames.Select(i => (double)Top[i])),
                Median(onFrames.Zip(beforeFrames, (on, before) => (double)(Orb[on] - Orb[before]))),
                Median(onFrames.Zip(beforeFrames, (on, before) => (double)(Corner[on] - Corner[before]))),
                Median(onFrames.Zip(beforeFrames, (on, before) => (double)(Streak[on] - Streak[before]))),
                Median(onFrames.Select(i => (double)Speed[Math.Min(i + 1, Speed.Count - 1)])),
                Median(beforeFrames.Select(i => (double)Speed[Math.Min(i + 1, Speed.Count - 1)])),
                glow[glow.Length / 10],
                glow[glow.Length * 9 / 10],
                // From 0.1 s: the track's very first sound is an onset that no drum made.
                ClickTrack.FMeasure(hits.Where(t => t < Times[^1]).ToArray(), Beats.Where(t => t > 0.1).ToArray(), Tolerance),
                ClickTrack.FMeasure(hits.Where(t => t < intro - 0.1).ToArray(), Beats.Where(t => t > 0.1 && t < intro - 0.1).ToArray(), Tolerance),
                Beats.Count);
        }

        /// <summary>
        /// For an even count this takes the upper of the two middle values: of four, the third.
        /// </summary>
        private static double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToArray();
            return sorted[sorted.Length / 2];
        }
    }

    // The particle speed is read the frame after (the controller runs before the analyser's events).
    private sealed record Row(double TopOnHits, double TopBefore, double OrbSwing, double CornerSwing, double StreakSwing, double SpeedOnHits, double SpeedBefore, float GlowP10, float GlowP90, double F, double IntroF, int BeatCount)
    {
        /// <summary>
        /// Invariant formatting keeps the printed figures the same under any system culture.
        /// </summary>
        public override string ToString() =>
            FormattableString.Invariant($"top band on hits {TopOnHits:E2}, before them {TopBefore:E2}; swing orb {OrbSwing:F3} corners {CornerSwing:F3} streaks {StreakSwing:F3}; particle speed {SpeedOnHits:F2} on hits, {SpeedBefore:F2} before; edge glow p10 {GlowP10:F2} p90 {GlowP90:F2}; F {F:F3} (intro {IntroF:F3}), {BeatCount} beats");
    }
}
