using System.Numerics;
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Finds beat onsets in a mono stream fed in pieces of any length. The stream is cut on a grid of
/// its own (a Hann window of about 23 ms, <see cref="WindowLength"/>, every half window), so the
/// result does not depend on how the samples arrive and a hop lasts the same time at 8 kHz as at
/// 48 kHz. Each hop's onset strength is the spectral flux of log-compressed magnitudes (the rises
/// of the bins since the previous hop, averaged per octave, see <see cref="Flux"/>), taken relative to the stream's own recent
/// level (a peak envelope of the hop's RMS that falls back over a few seconds), so a quiet intro
/// gives the same flux as a loud chorus. A hop is an onset when its flux is the peak of its
/// neighbours (above the previous hop's, not below the next one's) and above an adaptive threshold,
/// the median of the last ~1 s of flux plus <see cref="ThresholdDeviations"/> times its median
/// absolute deviation, and never below <see cref="MinimumFlux"/>, so that silence (whose threshold
/// would be 0) neither fires on its own nor hides the first click after it. Of peaks closer than
/// <see cref="RefractorySeconds"/> only the strongest counts, so an onset is known only a window
/// and a refractory time after it sounds; <see cref="TryTakeOnset"/> hands them out by where
/// in the stream they were, and readers of a whole track read that far ahead. Not thread-safe; allocates nothing once the sample rate is known.
/// </summary>
public sealed class BeatDetector
{
    // log(1 + C * m / level): loud and quiet passages weigh alike, noise far below the level stays near 0.
    private const double Compression = 100.0;

    // Taken off every magnitude first: -94 dB of full scale in a bin, so that dither starting after
    // digital silence is no onset while the hats of a passage 60 dB down still count, and at least
    // 60 dB under the level, so that the faint, restless skirts of tones and hits make no flux.
    private const double Gate = 2e-5;
    private const double RelativeGate = 1e-3;

    // The level never counts as lower than this (-70 dBFS RMS), so dither is not blown up to music.
    private const double LevelFloor = 3e-4;

    // Time constant of the level envelope's fall.
    private const double LevelReleaseSeconds = 3.0;

    // Where in its window a hop's onset lies on average, as a fraction of the window from its start:
    // the log compression makes the first window that reaches an onset rise most, before its centre.
    private const double OnsetPlace = 0.62;

    private const int MaxPending = 8;

    private const int LowGroupEnd = 8;

    private readonly long[] _pending = new long[MaxPending];
    private RealFft _fft = null!;
    private double[] _window = [];
    private float[] _ring = [];
    private double[] _frame = [];
    private double[] _real = [];
    private double[] _imaginary = [];
    private double[] _previous = [];
    private double[] _current = [];
    private double _magnitudeScale;
    private double _levelFall;
    private float[] _history = [];
    private float[] _sorted = [];
    private int _sampleRate;
    private int _ringPosition;
    private int _sinceHop;
    private int _historyCount;
    private int _historyPosition;
    private long _hop;
    private long _lastBeatHop;
    private long _heldHop;
    private float _heldFlux;
    private long _heldPlace;
    private bool _holding;
    private long _fed;
    private double _level;
    private float _previousFlux;
    private float _candidateFlux;
    private float _candidateThreshold;
    private long _candidatePlace;
    private int _pendingCount;

    public BeatDetector() => Reset();

    /// <summary>Samples in one analysis window at the current rate (a power of two near 23 ms; 1024 at 44.1 kHz).</summary>
    public int WindowLength { get; private set; }

    /// <summary>Samples between two analysis windows: half a window.</summary>
    public int HopLength => WindowLength / 2;

    /// <summary>How far behind the newest sample fed an onset can still be unannounced: a window, two hops and the refractory time.</summary>
    public int LookaheadSamples => WindowLength + (2 * HopLength) + (int)Math.Ceiling(RefractorySeconds * _sampleRate);

    /// <summary>
    /// How many median absolute deviations above the median a hop's flux must reach. Default 9:
    /// steady noise 20 dB under the beats stays below it, beats in it still pass.
    /// </summary>
    public float ThresholdDeviations { get; set; } = 9f;

    /// <summary>
    /// Absolute floor of the threshold, in flux units (mean rise per bin). Default 0.02: silence
    /// gives exactly 0, while a drum hit or a click at any level gives 0.1 or more.
    /// </summary>
    public float MinimumFlux { get; set; } = 0.02f;

    /// <summary>Shortest time between two beats. Default 0.1 s (sixteenths at 150 BPM).</summary>
    public float RefractorySeconds { get; set; } = 0.1f;

    /// <summary>Length of the flux history the threshold follows. Default 1 s; a change applies from the next <see cref="Reset"/>.</summary>
    public float HistorySeconds { get; set; } = 1f;

    /// <summary>Flux of the latest hop, for display or tuning.</summary>
    public float LastFlux { get; private set; }

    /// <summary>Threshold the latest hop was held to.</summary>
    public float LastThreshold { get; private set; }

    /// <summary>Samples fed since the last reset.</summary>
    public long SamplesFed => _fed;

    /// <summary>The analysis window for a sample rate: the power of two nearest to 23 ms, 128 to 2048.</summary>
    public static int WindowLengthFor(int sampleRate) =>
        Math.Clamp(1 << (int)Math.Round(Math.Log2(0.023 * sampleRate)), 128, 2048);

    /// <summary>
    /// Feeds the samples that follow those fed before (any length, including 0) and returns true
    /// when a beat onset was found while taking them. At most one beat per call.
    /// </summary>
    public bool Process(ReadOnlySpan<float> newMonoSamples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (sampleRate != _sampleRate)
        {
            Configure(sampleRate);
        }

        bool beat = false;
        int hop = HopLength;
        while (!newMonoSamples.IsEmpty)
        {
            int take = Math.Min(newMonoSamples.Length, hop - _sinceHop);
            Write(newMonoSamples[..take]);
            newMonoSamples = newMonoSamples[take..];
            _sinceHop += take;
            _fed += take;
            if (_sinceHop == hop)
            {
                _sinceHop = 0;
                beat |= AnalyseHop();
            }
        }

        return beat;
    }

    /// <summary>
    /// Takes the oldest onset found and not yet taken when it lies before <paramref name="sampleLimit"/>:
    /// <paramref name="sample"/> is its index counted from the first sample fed after the last reset.
    /// </summary>
    public bool TryTakeOnset(long sampleLimit, out long sample)
    {
        if (_pendingCount == 0 || _pending[0] >= sampleLimit)
        {
            sample = 0;
            return false;
        }

        sample = _pending[0];
        _pendingCount--;
        Array.Copy(_pending, 1, _pending, 0, _pendingCount);
        return true;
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
        _hop = 0;
        _lastBeatHop = long.MinValue / 2;
        _holding = false;
        _fed = 0;
        _level = 0;
        _previousFlux = 0;
        _candidateFlux = 0;
        _candidateThreshold = float.MaxValue;
        _pendingCount = 0;
        LastFlux = 0;
        LastThreshold = 0;
    }

    private void Configure(int sampleRate)
    {
        _sampleRate = sampleRate;
        int length = WindowLengthFor(sampleRate);
        if (length != WindowLength)
        {
            WindowLength = length;
            _fft = new RealFft(length);
            _window = new FftSharp.Windows.HanningPeriodic().Create(length);
            _ring = new float[length];
            _frame = new double[length];
            _real = new double[(length / 2) + 1];
            _imaginary = new double[(length / 2) + 1];
            _previous = new double[(length / 2) + 1];
            _current = new double[(length / 2) + 1];
            double windowSum = _window.Sum();

            // A sine of amplitude 1 centred on a bin reads 1.
            _magnitudeScale = 2.0 / windowSum;
        }

        _levelFall = Math.Exp(-HopLength / (LevelReleaseSeconds * sampleRate));
        Reset();
    }

    private void Write(ReadOnlySpan<float> samples)
    {
        int n = WindowLength;
        int first = Math.Min(samples.Length, n - _ringPosition);
        samples[..first].CopyTo(_ring.AsSpan(_ringPosition));
        samples[first..].CopyTo(_ring);
        _ringPosition = (_ringPosition + samples.Length) % n;
    }

    private bool AnalyseHop()
    {
        // The ring's oldest sample sits at the write position.
        int n = WindowLength;
        double energy = 0;
        for (int i = 0, r = _ringPosition; i < n; i++, r = (r + 1) & (n - 1))
        {
            float x = _ring[r];
            energy += x * x;
            _frame[i] = x * _window[i];
        }

        _level = Math.Max(Math.Sqrt(energy / n), _level * _levelFall);
        _fft.Forward(_frame, _real, _imaginary);

        float flux = (float)Flux(Math.Max(_level, LevelFloor));
        float threshold = Threshold();
        _hop++;
        int refractoryHops = Math.Max(1, (int)Math.Ceiling(RefractorySeconds * _sampleRate / HopLength));

        // A peak held for a refractory time with none stronger after it is the onset.
        bool beat = false;
        if (_holding && _hop - _heldHop > refractoryHops)
        {
            _holding = false;
            _lastBeatHop = _heldHop;
            beat = true;
            if (_pendingCount == MaxPending)
            {
                // Nobody is taking them: keep the newest.
                _pendingCount--;
                Array.Copy(_pending, 1, _pending, 0, _pendingCount);
            }

            _pending[_pendingCount++] = _heldPlace;
        }

        // The previous hop was a candidate (a rise above its threshold); it is a peak when this hop is
        // no higher. Within a refractory time of a held peak only a stronger one replaces it, so one
        // hit is one onset and a soft swell just before a hit does not hide the hit.
        long peakHop = _hop - 1;
        if (_candidateFlux > _candidateThreshold && flux <= _candidateFlux && peakHop - _lastBeatHop > refractoryHops
            && (!_holding || _candidateFlux > _heldFlux))
        {
            _holding = true;
            _heldHop = peakHop;
            _heldFlux = _candidateFlux;
            _heldPlace = _candidatePlace;
        }

        bool candidate = flux > _previousFlux && flux > threshold;
        _candidateFlux = candidate ? flux : 0f;
        _candidateThreshold = candidate ? threshold : float.MaxValue;
        _candidatePlace = _fed - n + (long)Math.Round(OnsetPlace * n);
        _previousFlux = flux;
        LastFlux = flux;
        LastThreshold = threshold;
        Remember(flux);
        return beat;
    }

    /// <summary>
    /// The mean over the octaves (the lowest three as one) of each octave's mean rise of log(1 + C * gated magnitude / level),
    /// each bin's rise taken against the loudest of it and its two neighbours in the previous hop.
    /// Against the neighbours: noise (an open hat, a cymbal) only reshuffles its bins from hop to
    /// hop, which is no rise. By octaves: a kick fills a few low bins and a hat hundreds of high
    /// ones, and each should count as one hit.
    /// </summary>
    private double Flux(double level)
    {
        // A shift of the DC offset is no onset.
        _real[0] = 0;
        _imaginary[0] = 0;

        int binCount = _real.Length;
        int lanes = Vector<double>.Count;
        int vectorBins = (binCount / lanes) * lanes;
        ReadOnlySpan<Vector<double>> re = MemoryMarshal.Cast<double, Vector<double>>(_real.AsSpan(0, vectorBins));
        ReadOnlySpan<Vector<double>> im = MemoryMarshal.Cast<double, Vector<double>>(_imaginary.AsSpan(0, vectorBins));
        Span<Vector<double>> current = MemoryMarshal.Cast<double, Vector<double>>(_current.AsSpan(0, vectorBins));
        var scale = new Vector<double>(_magnitudeScale);
        double g = Math.Max(Gate, RelativeGate * level);
        var gate = new Vector<double>(g);
        var compression = new Vector<double>(Compression / level);
        for (int v = 0; v < re.Length; v++)
        {
            Vector<double> magnitude = Vector.SquareRoot((re[v] * re[v]) + (im[v] * im[v])) * scale;
            current[v] = Vector.Log(Vector<double>.One + (compression * Vector.Max(magnitude - gate, Vector<double>.Zero)));
        }

        double c = Compression / level;
        for (int k = vectorBins; k < binCount; k++)
        {
            double magnitude = Math.Sqrt((_real[k] * _real[k]) + (_imaginary[k] * _imaginary[k])) * _magnitudeScale;
            _current[k] = Math.Log(1.0 + (c * Math.Max(magnitude - g, 0.0)));
        }

        // The lowest group is bins 1 to 7 together (up to about 300 Hz): octaves of one or two bins
        // would make a kick's falling pitch, moving from bin to bin, count as a second hit.
        double flux = 0;
        int octaves = 0;
        for (int first = 1; first < binCount; first = first == 1 ? LowGroupEnd : first * 2)
        {
            // The last octave also takes the Nyquist bin.
            int end = first == 1 ? LowGroupEnd : first * 2 >= binCount - 1 ? binCount : first * 2;
            double sum = 0;
            for (int k = first; k < end; k++)
            {
                double before = Math.Max(
                    Math.Max(_previous[Math.Max(k - 2, 0)], _previous[k - 1]),
                    Math.Max(_previous[k], Math.Max(_previous[Math.Min(k + 1, binCount - 1)], _previous[Math.Min(k + 2, binCount - 1)])));
                sum += Math.Max(_current[k] - before, 0.0);
            }

            flux += sum / (end - first);
            octaves++;
            if (end == binCount)
            {
                break;
            }
        }

        (_previous, _current) = (_current, _previous);
        return flux / octaves;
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
