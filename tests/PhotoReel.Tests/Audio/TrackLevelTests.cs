using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Audio;

/// <summary>
/// The level is measured on what the music source plays and checked there: the source plays the
/// span through its output (44.1 kHz stereo, as the program's), and that output is metered.
/// </summary>
public class TrackLevelTests(ITestOutputHelper output)
{
    private const int OutRate = 44100;
    private const int Crossfade = 2;

    public static TheoryData<string> Cases => new() { "loud clipped", "ordinary", "very quiet", "mono", "0.1 s", "shorter than the span", "quiet intro" };

    /// <summary>
    /// Each case ends at the target over the span it plays, peaks under the ceiling everywhere
    /// it plays: a mono track on two speakers, a track a tenth of a second long that loops, a short
    /// one whose loop crossfades inside the span, and a span in a track's quiet intro.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void What_plays_over_the_span_is_at_the_target_loudness_under_the_peak_ceiling(string name)
    {
        var (clip, start) = Clip(name);
        const double seconds = 17;
        var level = PlayedLevels.Measure(clip, Crossfade, OutRate, 2).LevelFor(start, seconds);
        var played = Play(clip, level, start, seconds);
        var after = LoudnessMeter.Measure(played, 2, OutRate);

        // All the rest that plays stays under the ceiling too (the window plays on past the span).
        var rest = Play(clip, level, 0, Math.Max(30, clip.LengthSeconds + 4));
        var restPeak = LoudnessMeter.Measure(rest, 2, OutRate).TruePeakDb;

        output.WriteLine($"{name}: span before {level.Before.IntegratedLufs:F1} LUFS / {level.Before.TruePeakDb:F1} dBTP, gain {20 * Math.Log10(level.Gain):F1} dB, limits {level.Limits}: after {after.IntegratedLufs:F2} LUFS / {after.TruePeakDb:F2} dBTP, the rest peaks at {restPeak:F2} dBTP");
        Assert.InRange(after.IntegratedLufs, TrackLevel.TargetLufs - 0.3, TrackLevel.TargetLufs + 0.3);
        Assert.True(after.TruePeakDb <= TrackLevel.CeilingDb + 0.2, $"true peak {after.TruePeakDb:F2} dBTP");
        Assert.True(restPeak <= TrackLevel.CeilingDb + 0.2, $"true peak outside the span {restPeak:F2} dBTP");
    }

    [Fact]
    public void A_mono_track_plays_as_loud_as_its_stereo_copy()
    {
        var (stereo, _) = TempoDrumTrack.Make(118, 20, 0.3f, seed: 4);
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = stereo[2 * i];
            stereo[(2 * i) + 1] = stereo[2 * i];
        }

        double Loudness(AudioClip clip) =>
            LoudnessMeter.Measure(Play(clip, PlayedLevels.Measure(clip, Crossfade, OutRate, 2).LevelFor(0, 17), 0, 17), 2, OutRate).IntegratedLufs;

        Assert.Equal(Loudness(new DecodedAudioClip(stereo, TempoDrumTrack.SampleRate, 2)), Loudness(new DecodedAudioClip(mono, TempoDrumTrack.SampleRate, 1)), 0.1);
    }

    [Fact]
    public void Silence_is_left_alone()
    {
        var level = PlayedLevels.Measure(new DecodedAudioClip(new float[44100 * 4], 44100, 2), Crossfade, OutRate, 2).LevelFor(0, 3);

        Assert.Equal(1f, level.GainAt(1.5));
        Assert.False(level.Limits);
    }

    /// <summary>
    /// The encoder overshoots a hit out of quiet most: it gets room under the ceiling by how far it
    /// rises over what came before the hit, its own few milliseconds of attack not counted; a loud
    /// passage gets none.
    /// </summary>
    [Theory]
    [InlineData("a hit out of quiet, 3 ms of attack", 0.05, -3 - 3)]
    [InlineData("a hit in a loud passage", 0.9, -3)]
    public void A_hit_out_of_quiet_is_kept_further_under_the_ceiling(string name, double before, double expectedDb)
    {
        // Hops of 64 frames at 44.1 kHz: 90 ms at `before` (the limiter settled from the stream's start), the hit's attack over two hops, its peak, then its decay.
        var peaks = Enumerable.Repeat(before, 60).Concat([0.5, 0.9, 1.0, 0.8, 0.6]).Concat(Enumerable.Repeat(before, 20)).ToArray();

        var curve = TrackLevel.LimiterCurve(peaks, OutRate, 1f)!;

        var atPeak = 20 * Math.Log10(Math.Max(curve[62], curve[63]));
        Assert.True(Math.Abs(atPeak - expectedDb) < 0.05, $"{name}: the peak plays at {atPeak:F2} dB");
    }

    private static (AudioClip Clip, double Start) Clip(string name)
    {
        const int rate = TempoDrumTrack.SampleRate;
        switch (name)
        {
            case "loud clipped":
                return (new DecodedAudioClip(Clipped(TempoDrumTrack.Make(118, 30, 1.35f, seed: 9).Interleaved), rate, 2), 3);
            case "ordinary":
                return (new DecodedAudioClip(TempoDrumTrack.Make(118, 30, 1f, seed: 9).Interleaved, rate, 2), 3);
            case "very quiet":
                return (new DecodedAudioClip(TempoDrumTrack.Make(118, 30, 0.06f, seed: 9).Interleaved, rate, 2), 3);
            case "mono":
                var stereo = TempoDrumTrack.Make(100, 30, 0.5f, seed: 3).Interleaved;
                return (new DecodedAudioClip(Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray(), rate, 1), 1);
            case "0.1 s":
                // A tenth of a second of a loud chord: the loop repeats it all through the span.
                var buzz = Enumerable.Range(0, rate / 10).SelectMany(i => Enumerable.Repeat((float)(0.6 * Math.Sin(2 * Math.PI * 220 * i / rate) + (0.3 * Math.Sin(2 * Math.PI * 330 * i / rate))), 2)).ToArray();
                return (new DecodedAudioClip(buzz, rate, 2), 0);
            case "shorter than the span":
                // 7 s of a loud master: the span holds two crossfades of the loop.
                return (new DecodedAudioClip(Clipped(TempoDrumTrack.Make(128, 7, 1.2f, seed: 5).Interleaved), rate, 2), 0);
            default:
                // A quiet intro, 30 dB down, then the full band: a span in the intro is brought up, and the band kept under the ceiling.
                var (mono, _) = Analysis.DrumTrack.Make(rate, 40, -1, quietIntro: true);
                var intro = Enumerable.Range(0, mono.Length).Select(i => i < 20 * rate ? mono[i] * 0.05f : mono[i]).ToArray();
                return (new DecodedAudioClip(intro, rate, 1), 0.5);
        }
    }

    private static float[] Clipped(float[] samples) => samples.Select(v => Math.Clamp(v, -1f, 1f)).ToArray();

    /// <summary>What a source with that level plays from <paramref name="start"/> for <paramref name="seconds"/>, as the output hears it.</summary>
    private static float[] Play(AudioClip clip, TrackLevel level, double start, double seconds)
    {
        var source = new MusicSource { LoopCrossfadeSeconds = Crossfade, Level = level };
        source.SetClip(clip);
        source.PlayFrom(start);
        var played = new float[(int)(seconds * OutRate) * 2];
        const int block = 735;
        for (long mixed = 0; mixed < played.Length / 2; mixed += block)
        {
            var frames = (int)Math.Min(block, (played.Length / 2) - mixed);
            source.MixInto(played.AsSpan((int)(mixed * 2), frames * 2), frames, OutRate, 2, mixed);
            source.ReleaseHeard(mixed + frames, mixed + frames, OutRate, 2);
        }

        return played;
    }
}
