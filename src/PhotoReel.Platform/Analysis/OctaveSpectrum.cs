using System.Numerics;
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Twelve octave levels of a block of mono samples: a Hann-windowed FFT, each bin's magnitude taken
/// as |X_k| / N, and each band's level the mean of its bins' magnitudes (linear, never negative).
/// With f the Nyquist frequency, band i spans f/2^(12-i) .. f/2^(11-i), which in bins of the
/// standard 4096-point FFT is: band 0 = bin 0 (DC), band i = bins 2^(i-1) .. 2^i - 1 for i = 1..10,
/// and band 11 = bins 1024 .. 2048, the top octave closed at Nyquist. Every bin from DC to Nyquist
/// belongs to exactly one band and every band holds at least one bin, whatever the sample rate.
/// A shorter FFT (4096 / 2^s points) covers the same octaves with 2^s times fewer bins each; it
/// serves only the bands that keep at least one bin (<see cref="FirstFullBand"/> and up), for the
/// upper octaves, which change faster than a 4096-sample window can follow.
/// These are raw levels; <see cref="BandLevelGain"/> turns them into the levels the listeners get.
/// One instance is not thread-safe; it keeps its buffers and never allocates after construction.
/// </summary>
public sealed class OctaveSpectrum
{
    public const int FftLength = 4096;
    public const int BandCount = 12;

    /// <summary>One-sided bins, DC to Nyquist inclusive.</summary>
    public const int BinCount = (FftLength / 2) + 1;

    private readonly RealFft _fft;
    private readonly double[] _window;
    private readonly double[] _frame;
    private readonly double[] _real;
    private readonly double[] _imaginary;
    private readonly double[] _magnitude;
    private readonly int _shift;

    /// <summary>An analyser of <paramref name="length"/> points: 4096, or a shorter power of two for the upper bands.</summary>
    public OctaveSpectrum(int length = FftLength)
    {
        if (length < 16 || length > FftLength || (length & (length - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"A power of two from 16 to {FftLength}.");
        }

        Length = length;
        _shift = System.Numerics.BitOperations.Log2((uint)(FftLength / length));
        _fft = new RealFft(length);
        _window = new FftSharp.Windows.HanningPeriodic().Create(length);
        _frame = new double[length];
        _real = new double[(length / 2) + 1];
        _imaginary = new double[(length / 2) + 1];
        _magnitude = new double[(length / 2) + 1];
    }

    /// <summary>Points of this analyser's FFT.</summary>
    public int Length { get; }

    /// <summary>The lowest band this analyser fills: 0 for 4096 points, higher for shorter ones.</summary>
    public int FirstFullBand => _shift == 0 ? 0 : _shift + 1;

    /// <summary>First bin of <paramref name="band"/>.</summary>
    public static int FirstBin(int band)
    {
        CheckBand(band);
        return band == 0 ? 0 : 1 << (band - 1);
    }

    /// <summary>Last bin of <paramref name="band"/>, inclusive.</summary>
    public static int LastBin(int band)
    {
        CheckBand(band);
        if (band == 0)
        {
            return 0;
        }

        return band == BandCount - 1 ? FftLength / 2 : (1 << band) - 1;
    }

    /// <summary>Lower edge of <paramref name="band"/> in Hz (0 for band 0).</summary>
    public static float BandLowHz(int band, int sampleRate)
    {
        CheckBand(band);
        return band == 0 ? 0f : sampleRate * 0.5f / (1 << (BandCount - band));
    }

    /// <summary>Upper edge of <paramref name="band"/> in Hz (Nyquist for band 11).</summary>
    public static float BandHighHz(int band, int sampleRate)
    {
        CheckBand(band);
        return sampleRate * 0.5f / (1 << (BandCount - 1 - band));
    }

    /// <summary>
    /// Fills <paramref name="bands12"/>[<see cref="FirstFullBand"/>..11] from the last <see cref="Length"/>
    /// samples of <paramref name="latestMonoSamples"/>. Fewer samples are taken as the start of a
    /// track and padded with silence in front.
    /// </summary>
    public void Compute(ReadOnlySpan<float> latestMonoSamples, float[] bands12) =>
        Compute(latestMonoSamples, bands12, FirstFullBand);

    /// <summary>As <see cref="Compute(ReadOnlySpan{float}, float[])"/>, filling only bands <paramref name="fromBand"/> to 11.</summary>
    public void Compute(ReadOnlySpan<float> latestMonoSamples, float[] bands12, int fromBand)
    {
        ArgumentNullException.ThrowIfNull(bands12);
        ArgumentOutOfRangeException.ThrowIfLessThan(fromBand, FirstFullBand);
        if (bands12.Length < BandCount)
        {
            throw new ArgumentException($"The band array needs {BandCount} entries.", nameof(bands12));
        }

        int length = Length;
        ReadOnlySpan<float> samples = latestMonoSamples.Length > length
            ? latestMonoSamples[^length..]
            : latestMonoSamples;
        int pad = length - samples.Length;
        Array.Clear(_frame, 0, pad);
        for (int i = 0; i < samples.Length; i++)
        {
            _frame[pad + i] = samples[i] * _window[pad + i];
        }

        _fft.Forward(_frame, _real, _imaginary);
        Magnitudes();

        for (int band = fromBand; band < BandCount; band++)
        {
            int first = band == 0 ? 0 : FirstBin(band) >> _shift;
            int last = LastBin(band) >> _shift;
            double sum = 0;
            for (int k = first; k <= last; k++)
            {
                sum += _magnitude[k];
            }

            bands12[band] = (float)(sum / ((last - first + 1) * (double)length));
        }
    }

    private void Magnitudes()
    {
        int binCount = _magnitude.Length;
        int vectorBins = (binCount / Vector<double>.Count) * Vector<double>.Count;
        ReadOnlySpan<Vector<double>> re = MemoryMarshal.Cast<double, Vector<double>>(_real.AsSpan(0, vectorBins));
        ReadOnlySpan<Vector<double>> im = MemoryMarshal.Cast<double, Vector<double>>(_imaginary.AsSpan(0, vectorBins));
        Span<Vector<double>> magnitude = MemoryMarshal.Cast<double, Vector<double>>(_magnitude.AsSpan(0, vectorBins));
        for (int v = 0; v < re.Length; v++)
        {
            magnitude[v] = Vector.SquareRoot((re[v] * re[v]) + (im[v] * im[v]));
        }

        for (int k = vectorBins; k < binCount; k++)
        {
            _magnitude[k] = Math.Sqrt((_real[k] * _real[k]) + (_imaginary[k] * _imaginary[k]));
        }
    }

    private static void CheckBand(int band)
    {
        if ((uint)band >= BandCount)
        {
            throw new ArgumentOutOfRangeException(nameof(band), band, $"Bands are 0..{BandCount - 1}.");
        }
    }
}
