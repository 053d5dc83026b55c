/*
 * Checks OctaveSpectrum, which turns the last 4096 samples of its input into twelve band levels,
 * against a slow transform written out here. Sine makes the tones, DirectDftBands computes the
 * reference, and Bands holds the expected bin ranges for both the reference and the band-edge
 * test. Other tests cover inputs of other lengths, allocation and silence. Several tests reuse one
 * instance, so a result must not depend on the input before it.
 */
using PhotoReel.Platform.Analysis;
using Xunit;

namespace PhotoReel.Tests.Analysis;

public class OctaveSpectrumTests
{
    /// <summary>
    /// Transform length; a bin is sampleRate / N wide, 10.77 Hz at 44.1 kHz.
    /// </summary>
    private const int N = 4096;

    // Bins of each band as documented: DC alone, then octaves 2^(i-1)..2^i-1, the top one closed at Nyquist.
    private static readonly (int First, int Last)[] Bands =
    [
        (0, 0), (1, 1), (2, 3), (4, 7), (8, 15), (16, 31), (32, 63), (64, 127), (128, 255), (256, 511), (512, 1023), (1024, 2048),
    ];

    /// <summary>
    /// The expected band follows from the bin, frequency * N / sampleRate: 440 Hz at 44.1 kHz falls
    /// at 40.9, inside band 6 (32 to 63).
    /// </summary>
    [Theory]
    [InlineData(60.0, 44100, 3)]
    [InlineData(60.0, 48000, 3)]
    [InlineData(440.0, 44100, 6)]
    [InlineData(440.0, 48000, 6)]
    [InlineData(3000.0, 44100, 9)]
    [InlineData(3000.0, 48000, 9)] // exactly on bin 256, the lower edge of band 9
    [InlineData(15000.0, 44100, 11)]
    [InlineData(15000.0, 48000, 11)]
    public void Pure_tone_is_loudest_in_its_band_and_every_band_matches_a_direct_dft(double frequency, int sampleRate, int expectedBand)
    {
        float[] samples = Sine(frequency, sampleRate, N, 0.5f);
        var bands = new float[OctaveSpectrum.BandCount];

        new OctaveSpectrum().Compute(samples, bands);

        Assert.Equal(expectedBand, Array.IndexOf(bands, bands.Max()));
        // 1 % of each band, or 1e-12 where a tone that fits the window exactly leaves a band at
        // double rounding (1e-16), where neither transform's digits mean anything.
        double[] reference = DirectDftBands(samples);
        for (int b = 0; b < bands.Length; b++)
        {
            Assert.True(
                Math.Abs(bands[b] - reference[b]) <= (0.01 * reference[b]) + 1e-12,
                $"band {b}: {bands[b]:E6} against {reference[b]:E6}");
        }
    }

    [Fact]
    public void Input_shorter_or_longer_than_the_fft_is_aligned_to_its_end()
    {
        var spectrum = new OctaveSpectrum();
        float[] tone = Sine(440, 44100, 6000, 0.5f);
        var padded = new float[N];
        // Puts the 1000 samples at the end, after 3096 zeros, which is how a short input has to be
        // read.
        tone.AsSpan(0, 1000).CopyTo(padded.AsSpan(N - 1000));
        var expected = new float[12];
        var actual = new float[12];

        spectrum.Compute(padded, expected);
        spectrum.Compute(tone.AsSpan(0, 1000), actual);
        Assert.Equal(expected, actual);

        // Of 6000 samples only those from index 1904 on may count.
        spectrum.Compute(tone.AsSpan(6000 - N), expected);
        spectrum.Compute(tone, actual);
        Assert.Equal(expected, actual);

        // The array still holds the tone's levels, so an empty input has to overwrite them with
        // zeros.
        spectrum.Compute(ReadOnlySpan<float>.Empty, actual);
        Assert.All(actual, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Silence_gives_zeros_and_computing_allocates_nothing()
    {
        var spectrum = new OctaveSpectrum();
        var bands = new float[OctaveSpectrum.BandCount];
        float[] tone = Sine(440, 44100, N, 0.5f);
        var silence = new float[N];
        spectrum.Compute(tone, bands); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            spectrum.Compute(tone, bands);
            spectrum.Compute(silence, bands);
        }

        // The counter is read as an argument, before the assertion itself can allocate.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // The last call was silence right after a tone, so zeros also show that nothing of the
        // tone lingers.
        Assert.All(bands, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Bands_cover_dc_to_nyquist_once_each_and_none_is_empty()
    {
        // The first bin not yet covered; each band must begin exactly there, which rules out gaps
        // and overlaps.
        int next = 0;
        for (int b = 0; b < OctaveSpectrum.BandCount; b++)
        {
            Assert.Equal(Bands[b], (OctaveSpectrum.FirstBin(b), OctaveSpectrum.LastBin(b)));
            Assert.Equal(next, OctaveSpectrum.FirstBin(b));
            Assert.True(OctaveSpectrum.LastBin(b) >= OctaveSpectrum.FirstBin(b));
            next = OctaveSpectrum.LastBin(b) + 1;
        }

        Assert.Equal(N / 2 + 1, next);
        // Band 11 starts at bin 1024, and 1024 * 44100 / 4096 = 11025 Hz.
        Assert.Equal(11025f, OctaveSpectrum.BandLowHz(11, 44100));
        Assert.Equal(22050f, OctaveSpectrum.BandHighHz(11, 44100));
        Assert.Equal(OctaveSpectrum.BandHighHz(4, 48000), OctaveSpectrum.BandLowHz(5, 48000));
        // Eleven slots cannot hold twelve bands.
        Assert.Throws<ArgumentException>(() => new OctaveSpectrum().Compute(new float[10], new float[11]));
    }

    private static float[] Sine(double frequency, int sampleRate, int length, float amplitude)
    {
        var samples = new float[length];
        for (int n = 0; n < length; n++)
        {
            samples[n] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * n / sampleRate);
        }

        return samples;
    }

    /// <summary>The plain O(N^2) transform with a periodic Hann window, |X_k| / N, band means.</summary>
    private static double[] DirectDftBands(float[] samples)
    {
        // One full turn in N steps, shared by the window and the transform.
        var cos = new double[N];
        var sin = new double[N];
        for (int i = 0; i < N; i++)
        {
            cos[i] = Math.Cos(2 * Math.PI * i / N);
            sin[i] = Math.Sin(2 * Math.PI * i / N);
        }

        var x = new double[N];
        for (int n = 0; n < N; n++)
        {
            // The window is 0 at n = 0 and 1 at n = 2048.
            x[n] = samples[n] * (0.5 - (0.5 * cos[n]));
        }

        var magnitude = new double[N / 2 + 1];
        // For real input the bins above N / 2 mirror those below, so the loop ends at Nyquist.
        for (int k = 0; k <= N / 2; k++)
        {
            double re = 0, im = 0;
            for (int n = 0; n < N; n++)
            {
                // The angle repeats every N steps, so the remainder picks the table entry: k = 3
                // and n = 2000 give 6000 % 4096 = 1904.
                int i = (int)((long)k * n % N);
                re += x[n] * cos[i];
                im -= x[n] * sin[i];
            }

            magnitude[k] = Math.Sqrt((re * re) + (im * im)) / N;
        }

        // The mean makes width matter. A 0.5 sine exactly on bin 256 puts 0.125 there and 0.0625
        // in each neighbour, so band 9 gets 0.1875 / 256 = 7.3e-4 and band 8 gets 0.0625 / 128 =
        // 4.9e-4.
        return Bands.Select(b => magnitude[b.First..(b.Last + 1)].Average()).ToArray();
    }
}
