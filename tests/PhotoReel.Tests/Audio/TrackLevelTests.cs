/*
 * Computes a level for a generated drum track, then measures the track again with that level's
 * gain applied, to check that loudness lands on the target and peaks stay under the ceiling. A
 * silent track must come back with its gain unchanged.
 */
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Audio;

public class TrackLevelTests(ITestOutputHelper output)
{
    /// <summary>Loud and clipped, ordinary, quiet, very quiet: each ends at the target with its peaks under the ceiling.</summary>
    [Theory]
    [InlineData(1.35f)]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0.06f)]
    public void A_track_is_brought_to_the_target_loudness_under_the_peak_ceiling(float mix)
    {
        var (samples, _) = TempoDrumTrack.Make(118, 20, mix, seed: 9);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f); // a loud master clips
        }

        var level = TrackLevel.For(samples, 2, TempoDrumTrack.SampleRate);
        // The gain is passed as a function of position and samples itself is not rewritten, so a
        // gain that varies along the track is measured as well.
        var after = LoudnessMeter.Measure(samples, 2, TempoDrumTrack.SampleRate, f => level.GainAt(f));

        output.WriteLine($"x{mix}: before {level.Before.IntegratedLufs:F1} LUFS / {level.Before.TruePeakDb:F1} dBTP, gain {20 * Math.Log10(level.Gain):F1} dB, limits {level.Limits}: after {after.IntegratedLufs:F2} LUFS / {after.TruePeakDb:F2} dBTP");
        Assert.InRange(after.IntegratedLufs, TrackLevel.TargetLufs - 0.3, TrackLevel.TargetLufs + 0.3);
        Assert.True(after.TruePeakDb <= TrackLevel.CeilingDb + 0.2, $"true peak {after.TruePeakDb:F2} dBTP");
    }

    [Fact]
    public void Silence_is_left_alone()
    {
        var level = TrackLevel.For(new float[44100 * 4], 2, 44100);

        // Silence measures as negative infinity, so no finite gain could bring it to the target;
        // the gain stays at 1.
        Assert.Equal(1f, level.GainAt(1000));
        Assert.False(level.Limits);
    }
}
