using System.Numerics;
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Twelve octave levels of the latest 4096 mono samples: a Hann-windowed 4096-point FFT, each bin's
/// magnitude taken as |X_k| / 4096, and each band's level the mean of its bins' magnitudes (linear,
/// never negative). With f the Nyquist frequency, band i spans f/2^(12-i) .. f/2^(11-i), which in
/// bins of this FFT is: band 0 = bin 0 (DC), band i = bins 2^(i-1) .. 2^i - 1 for i = 1..10, and
/// band 11 = bins 1024 .. 2048, the top octave closed at Nyquist. Every bin from DC to Nyquist
/// belongs to exactly one band and every band holds at least one bin, whatever the sample rate.
/// One instance is not thread-safe; it keeps its buffers and never allocates after construction.
/// </summary>
public sealed class OctaveSpectrum
{
    public const int FftLength = 4096;
    public const int BandCount = 12;

    /// <summary>One-sided bins, DC to Nyquist inclusive.</summary>
    public const int BinCount = (FftLength / 2) + 1;

    private readonly RealFft _fft = new(FftLength);
    private readonly double[] _window = new FftSharp.Windows.HanningPeriodic().Create(FftLength);
    private readonly double[] _frame = new double[FftLength];
    private readonly double[] _real = new double[BinCount];
    private readonly double[] _imaginary = new double[BinCount];
    private readonly double[] _magnitude = new double[BinCount];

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
    /// Fills <paramref name="bands12"/>[0..11] from the last <see cref="FftLength"/> samples of
    /// <paramref name="latestMonoSamples"/>. Fewer samples are taken as the start of a track and
    /// padded with silence in front.
    /// </summary>
    public void Compute(ReadOnlySpan<float> latestMonoSamples, float[] bands12)
    {
        ArgumentNullException.ThrowIfNull(bands12);
        if (bands12.Length < BandCount)
        {
            throw new ArgumentException($"The band array needs {BandCount} entries.", nameof(bands12));
        }

        ReadOnlySpan<float> samples = latestMonoSamples.Length > FftLength
            ? latestMonoSamples[^FftLength..]
            : latestMonoSamples;
        int pad = FftLength - samples.Length;
        Array.Clear(_frame, 0, pad);
        for (int i = 0; i < samples.Length; i++)
        {
            _frame[pad + i] = samples[i] * _window[pad + i];
        }

        _fft.Forward(_frame, _real, _imaginary);
        Magnitudes();

        for (int band = 0; band < BandCount; band++)
        {
            int first = FirstBin(band);
            int last = LastBin(band);
            double sum = 0;
            for (int k = first; k <= last; k++)
            {
                sum += _magnitude[k];
            }

            bands12[band] = (float)(sum / ((last - first + 1) * (double)FftLength));
        }
    }

    private void Magnitudes()
    {
        int vectorBins = (BinCount / Vector<double>.Count) * Vector<double>.Count;
        ReadOnlySpan<Vector<double>> re = MemoryMarshal.Cast<double, Vector<double>>(_real.AsSpan(0, vectorBins));
        ReadOnlySpan<Vector<double>> im = MemoryMarshal.Cast<double, Vector<double>>(_imaginary.AsSpan(0, vectorBins));
        Span<Vector<double>> magnitude = MemoryMarshal.Cast<double, Vector<double>>(_magnitude.AsSpan(0, vectorBins));
        for (int v = 0; v < re.Length; v++)
        {
            magnitude[v] = Vector.SquareRoot((re[v] * re[v]) + (im[v] * im[v]));
        }

        for (int k = vectorBins; k < BinCount; k++)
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
