using System.Numerics;
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Finds beat onsets in a mono stream fed one rendered frame at a time. The stream is cut on a
/// grid of its own (a 1024-sample Hann window every 512 samples), so the result does not depend on
/// how the samples arrive. Each hop's onset strength is the spectral flux of log-compressed
/// magnitudes (the sum of the rises of every bin since the previous hop); a hop is an onset when its
/// flux is up on the previous hop's and above an adaptive threshold, the median of the last ~1 s of flux plus
/// <see cref="ThresholdDeviations"/> times its median absolute deviation, and never below
/// <see cref="MinimumFlux"/>, so that silence (whose threshold would be 0) neither fires on its own
/// nor hides the first click after it. After a beat, <see cref="RefractorySeconds"/> must pass
/// before the next one. Not thread-safe; allocates nothing once the sample rate is known.
/// </summary>
public sealed class BeatDetector
{
    public const int WindowLength = 1024;
    public const int HopLength = 512;

    // log(1 + C * m) with m = 1 for a full-scale sine: loud and quiet passages weigh alike, while
    // noise far below full scale stays near 0.
    private const double Compression = 100.0;

    // Taken off every magnitude first (-80 dB of full scale), so that hiss or dither starting after
    // digital silence is no onset.
    private const double Gate = 1e-4;

    private const int BinCount = (WindowLength / 2) + 1;

    private readonly RealFft _fft = new(WindowLength);
    private readonly double[] _window = new FftSharp.Windows.HanningPeriodic().Create(WindowLength);
    private readonly float[] _ring = new float[WindowLength];
    private readonly double[] _frame = new double[WindowLength];
    private readonly double[] _real = new double[BinCount];
    private readonly double[] _imaginary = new double[BinCount];
    private readonly double[] _previous = new double[BinCount];
    private readonly double _magnitudeScale;
    private float[] _history = [];
    private float[] _sorted = [];
    private int _sampleRate;
    private int _ringPosition;
    private int _sinceHop;
    private int _historyCount;
    private int _historyPosition;
    private int _hopsSinceBeat;
    private float _previousFlux;

    public BeatDetector()
    {
        double windowSum = 0;
        foreach (double w in _window)
        {
            windowSum += w;
        }

        // A sine of amplitude 1 centred on a bin reads 1.
        _magnitudeScale = 2.0 / windowSum;
        Reset();
    }

    /// <summary>
    /// How many median absolute deviations above the median a hop's flux must reach. Default 9:
    /// steady noise 20 dB under the beats stays below it, beats in it still pass.
    /// </summary>
    public float ThresholdDeviations { get; set; } = 9f;

    /// <summary>
    /// Absolute floor of the threshold, in flux units. Default 0.1: silence gives exactly 0, while a
    /// 30 ms click peaking 50 dB below full scale still gives 0.35 or more.
    /// </summary>
    public float MinimumFlux { get; set; } = 0.1f;

    /// <summary>Shortest time between two beats. Default 0.12 s.</summary>
    public float RefractorySeconds { get; set; } = 0.12f;

    /// <summary>Length of the flux history the threshold follows. Default 1 s; a change applies from the next <see cref="Reset"/>.</summary>
    public float HistorySeconds { get; set; } = 1f;

    /// <summary>Flux of the latest hop, for display or tuning.</summary>
    public float LastFlux { get; private set; }

    /// <summary>Threshold the latest hop was held to.</summary>
    public float LastThreshold { get; private set; }

    /// <summary>
    /// Feeds the samples played since the previous call (any length, including 0) and returns true
    /// when a beat onset was found in them. At most one beat per call.
    /// </summary>
    public bool Process(ReadOnlySpan<float> newMonoSamples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (sampleRate != _sampleRate)
        {
            Configure(sampleRate);
        }

        bool beat = false;
        while (!newMonoSamples.IsEmpty)
        {
            int take = Math.Min(newMonoSamples.Length, HopLength - _sinceHop);
            Write(newMonoSamples[..take]);
            newMonoSamples = newMonoSamples[take..];
            _sinceHop += take;
            if (_sinceHop == HopLength)
            {
                _sinceHop = 0;
                beat |= AnalyseHop();
            }
        }

        return beat;
    }

    /// <summary>Forgets everything heard, as for a track started again from its beginning.</summary>
    public void Reset()
    {
        if (_sampleRate > 0)
        {
            int historyHops = Math.Max(4, (int)Math.Round(HistorySeconds * _sampleRate / HopLength));
            if (_history.Length != historyHops)
            {
                _history = new float[historyHops];
                _sorted = new float[historyHops];
            }
        }

        Array.Clear(_ring);
        Array.Clear(_previous);
        _ringPosition = 0;
        _sinceHop = 0;
        _historyCount = 0;
        _historyPosition = 0;
        _hopsSinceBeat = int.MaxValue;
        _previousFlux = 0;
        LastFlux = 0;
        LastThreshold = 0;
    }

    private void Configure(int sampleRate)
    {
        _sampleRate = sampleRate;
        Reset();
    }

    private void Write(ReadOnlySpan<float> samples)
    {
        int first = Math.Min(samples.Length, WindowLength - _ringPosition);
        samples[..first].CopyTo(_ring.AsSpan(_ringPosition));
        samples[first..].CopyTo(_ring);
        _ringPosition = (_ringPosition + samples.Length) % WindowLength;
    }

    private bool AnalyseHop()
    {
        // The ring's oldest sample sits at the write position.
        for (int n = 0, r = _ringPosition; n < WindowLength; n++, r = (r + 1) & (WindowLength - 1))
        {
            _frame[n] = _ring[r] * _window[n];
        }

        _fft.Forward(_frame, _real, _imaginary);

        double flux = Flux();
        float threshold = Threshold();
        bool rising = flux > _previousFlux;
        if (_hopsSinceBeat < int.MaxValue)
        {
            _hopsSinceBeat++;
        }

        int refractoryHops = Math.Max(1, (int)Math.Ceiling(RefractorySeconds * _sampleRate / HopLength));
        bool beat = rising && flux > threshold && _hopsSinceBeat >= refractoryHops;
        if (beat)
        {
            _hopsSinceBeat = 0;
        }

        _previousFlux = (float)flux;
        LastFlux = (float)flux;
        LastThreshold = threshold;
        Remember((float)flux);
        return beat;
    }

    /// <summary>Sum over the bins of the rise of log(1 + C * gated magnitude) since the previous hop.</summary>
    private double Flux()
    {
        // A shift of the DC offset is no onset.
        _real[0] = 0;
        _imaginary[0] = 0;

        int lanes = Vector<double>.Count;
        int vectorBins = (BinCount / lanes) * lanes;
        ReadOnlySpan<Vector<double>> re = MemoryMarshal.Cast<double, Vector<double>>(_real.AsSpan(0, vectorBins));
        ReadOnlySpan<Vector<double>> im = MemoryMarshal.Cast<double, Vector<double>>(_imaginary.AsSpan(0, vectorBins));
        Span<Vector<double>> previous = MemoryMarshal.Cast<double, Vector<double>>(_previous.AsSpan(0, vectorBins));
        var scale = new Vector<double>(_magnitudeScale);
        var gate = new Vector<double>(Gate);
        var compression = new Vector<double>(Compression);
        Vector<double> sum = Vector<double>.Zero;
        for (int v = 0; v < re.Length; v++)
        {
            Vector<double> magnitude = Vector.SquareRoot((re[v] * re[v]) + (im[v] * im[v])) * scale;
            Vector<double> level = Vector.Log(Vector<double>.One + (compression * Vector.Max(magnitude - gate, Vector<double>.Zero)));
            sum += Vector.Max(level - previous[v], Vector<double>.Zero);
            previous[v] = level;
        }

        double flux = Vector.Sum(sum);
        for (int k = vectorBins; k < BinCount; k++)
        {
            double magnitude = Math.Sqrt((_real[k] * _real[k]) + (_imaginary[k] * _imaginary[k])) * _magnitudeScale;
            double level = Math.Log(1.0 + (Compression * Math.Max(magnitude - Gate, 0.0)));
            flux += Math.Max(level - _previous[k], 0.0);
            _previous[k] = level;
        }

        return flux;
    }

    private float Threshold()
    {
        if (_historyCount == 0)
        {
            return MinimumFlux;
        }

        // Median and median absolute deviation: the hops of the beats themselves are few, so they
        // move neither, and over silence both are 0 and the floor alone decides.
        Span<float> sorted = _sorted.AsSpan(0, _historyCount);
        _history.AsSpan(0, _historyCount).CopyTo(sorted);
        float median = Median(sorted);
        foreach (ref float value in sorted)
        {
            value = Math.Abs(value - median);
        }

        float deviation = Median(sorted);
        return Math.Max(MinimumFlux, median + (ThresholdDeviations * deviation));
    }

    /// <summary>Median by selection, reordering <paramref name="values"/>.</summary>
    private static float Median(Span<float> values)
    {
        int middle = values.Length / 2;
        float upper = Select(values, middle);
        if ((values.Length & 1) == 1)
        {
            return upper;
        }

        // Selection leaves everything below the middle in front of it: the largest of those is the other middle value.
        float lower = values[0];
        for (int i = 1; i < middle; i++)
        {
            lower = Math.Max(lower, values[i]);
        }

        return 0.5f * (lower + upper);
    }

    /// <summary>The k-th smallest value (Hoare's selection), with smaller values before index k and larger after.</summary>
    private static float Select(Span<float> values, int k)
    {
        int left = 0;
        int right = values.Length - 1;
        while (left < right)
        {
            float pivot = values[left + ((right - left) / 2)];
            int i = left;
            int j = right;
            while (i <= j)
            {
                while (values[i] < pivot)
                {
                    i++;
                }

                while (values[j] > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }

            if (k <= j)
            {
                right = j;
            }
            else if (k >= i)
            {
                left = i;
            }
            else
            {
                break;
            }
        }

        return values[k];
    }

    private void Remember(float flux)
    {
        _history[_historyPosition] = flux;
        _historyPosition = (_historyPosition + 1) % _history.Length;
        if (_historyCount < _history.Length)
        {
            _historyCount++;
        }
    }
}
