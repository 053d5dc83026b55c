using PhotoReel.Platform.Analysis;

namespace PhotoReel.Tests.Analysis;

public class BandLevelGainTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>Ten seconds of a band that hits every half second: (level on the last hit, level between hits).</summary>
    private static (float Hit, float Between) Pulse(float hitRaw, float restRaw)
    {
        var gain = new BandLevelGain(_ => OctaveSpectrum.FftLength);
        var raw = new float[OctaveSpectrum.BandCount];
        var levels = new float[OctaveSpectrum.BandCount];
        float hit = 0, between = 0;
        for (var f = 0; f < 600; f++)
        {
            var onHit = f % 30 < 3;
            Array.Fill(raw, onHit ? hitRaw : restRaw);
            gain.Apply(raw, levels, f == 0 ? 0 : Frame);
            if (f % 30 == 0)
            {
                hit = levels[11];
            }
            else if (f % 30 == 15)
            {
                between = levels[11];
            }
        }

        return (hit, between);
    }

    [Theory]
    [InlineData(1e-3f, 1e-4f)] // a loud track's top octave
    [InlineData(3e-5f, 3e-6f)] // the same 30 dB down
    [InlineData(4e-4f, 1e-4f)] // busier, less contrast
    public void Hits_read_near_1_e_3_and_well_below_between_them_whatever_the_loudness(float hitRaw, float restRaw)
    {
        var (hit, between) = Pulse(hitRaw, restRaw);
        Assert.InRange(hit, 5e-4f, 2.5e-3f);
        Assert.True(between < hit / 5, $"hit {hit:E2}, between {between:E2}");
    }

    [Fact]
    public void Loud_and_quiet_copies_of_a_track_read_alike_and_silence_and_dither_stay_still()
    {
        var loud = Pulse(1e-3f, 1e-4f);
        var quiet = Pulse(1e-3f * 0.0316f, 1e-4f * 0.0316f);
        Assert.Equal(loud.Hit, quiet.Hit, 1e-5f);
        Assert.Equal((0f, 0f), Pulse(0f, 0f));

        // 16-bit dither (RMS 3e-5, about 2.5e-7 in a band) on its own: steady and dim, it does not pulse.
        var dither = Pulse(2.5e-7f, 2.5e-7f);
        Assert.Equal(dither.Hit, dither.Between);
        Assert.True(dither.Hit < 2e-4f, $"dither reads {dither.Hit:E2}");
    }

    [Fact]
    public void A_hit_after_seconds_at_the_floor_reads_a_few_hits_high_not_a_hundred()
    {
        // Music, six seconds of digital silence, music again: the mean has fallen to the floor.
        var gain = new BandLevelGain(_ => OctaveSpectrum.FftLength);
        var raw = new float[OctaveSpectrum.BandCount];
        var levels = new float[OctaveSpectrum.BandCount];
        for (var f = 0; f < 720; f++)
        {
            Array.Fill(raw, f >= 360 ? 0f : f % 30 < 3 ? 1e-3f : 1e-4f);
            gain.Apply(raw, levels, Frame);
        }

        Array.Fill(raw, 1e-3f);
        gain.Apply(raw, levels, Frame);
        Assert.InRange(levels[11], 0.9f * BandLevelGain.Ceiling, BandLevelGain.Ceiling);
    }
}
