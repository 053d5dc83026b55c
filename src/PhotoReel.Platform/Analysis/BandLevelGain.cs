namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Turns raw octave levels (|X_k| / N band means) into the levels the listeners are made for, with
/// a slow automatic gain per band that follows the track's own level: each band keeps its running
/// mean over the last few seconds (<see cref="AverageSeconds"/>; over what has played while the
/// track is younger), and its level is <see cref="BeatLevel"/> x (raw / (<see cref="HitOverMean"/> x mean))^<see cref="Contrast"/>.
/// A hit stands about <see cref="HitOverMean"/> times above a band's mean, so hits read about
/// <see cref="BeatLevel"/> (where the listeners' factors of 50 and 999 give a clear swing) and the
/// moments between them well below, for a track mastered at 0 dBFS as for one 30 dB quieter, at any
/// sample rate: a fixed gain would have to guess the track's loudness and each rate's top octave,
/// which differ by 30 dB and more between tracks. A mean, unlike a peak, is not held up for seconds
/// by one crash. Below a floor (white noise at -100 dBFS in the band) the gain stops rising, so
/// silence stays 0, and steady noise such as dither reads a steady 1/8 of a hit: still.
/// A band whose mean sits near its floor (a top octave a low sample rate or a lossy encoder left
/// nearly empty, or music coming back after a silence) puts its next hit a hundred times and more
/// above a typical one, which the listeners' factors would spread over the whole picture; so the
/// level bends smoothly toward <see cref="Ceiling"/> (Ceiling x tanh(level / Ceiling)), leaving
/// typical hits all but untouched.
/// Not thread-safe; allocates nothing.
/// </summary>
public sealed class BandLevelGain
{
    /// <summary>What a typical hit reads: the listeners' examples sit at 1e-3 to 2e-3.</summary>
    public const float BeatLevel = 1.1e-3f;

    /// <summary>How far a typical hit stands above its band's running mean.</summary>
    public const float HitOverMean = 4f;

    /// <summary>Time constant of the running mean: a loud passage stops ruling a quiet one within seconds.</summary>
    public const double AverageSeconds = 2.0;

    /// <summary>
    /// Exponent on the ratio: above 1 it widens the gap between a hit and the moments between
    /// hits, which a long window narrows by smearing them.
    /// </summary>
    public const float Contrast = 1.5f;

    /// <summary>
    /// The most a level reads: a few typical hits, where the floor glow still stays in the lower
    /// third of the frame and the particles run at a few times their beat speed.
    /// </summary>
    public const float Ceiling = 3f * BeatLevel;

    // RMS of the white noise that sets each band's floor (-100 dBFS): the top octave of real
    // tracks sits 60 dB and more under their peaks, and a track 30 dB down must still be heard.
    private const double FloorNoiseRms = 1e-5;

    private readonly float[] _mean = new float[OctaveSpectrum.BandCount];
    private readonly float[] _floor = new float[OctaveSpectrum.BandCount];
    private double _heardSeconds;

    /// <summary>A gain for raw levels from FFTs of <paramref name="lengthOfBand"/>(band) points.</summary>
    public BandLevelGain(Func<int, int> lengthOfBand)
    {
        ArgumentNullException.ThrowIfNull(lengthOfBand);
        for (int band = 0; band < OctaveSpectrum.BandCount; band++)
        {
            // White noise of RMS s through a Hann window of N points: |X_k| is Rayleigh distributed
            // with mean s * sqrt(pi * 3N / 8 / 4), so |X_k| / N averages s * sqrt(3 pi / (32 N)).
            _floor[band] = (float)(FloorNoiseRms * Math.Sqrt(3 * Math.PI / (32.0 * lengthOfBand(band))));
        }
    }

    /// <summary>The running mean of <paramref name="band"/> in raw units (for tests and tuning).</summary>
    public float Mean(int band) => _mean[band];

    /// <summary>
    /// Follows <paramref name="raw"/> for <paramref name="elapsedSeconds"/> (the time since the
    /// previous call) and writes the calibrated levels into <paramref name="levels"/> (may be the same array).
    /// </summary>
    public void Apply(ReadOnlySpan<float> raw, Span<float> levels, double elapsedSeconds)
    {
        // The mean of all heard while the track is young, then a running mean of the last seconds.
        double elapsed = Math.Max(0, elapsedSeconds);
        _heardSeconds += elapsed;
        float share = _heardSeconds <= 0 ? 1f
            : _heardSeconds <= AverageSeconds ? (float)(elapsed / _heardSeconds)
            : (float)(1 - Math.Exp(-elapsed / AverageSeconds));
        for (int band = 0; band < OctaveSpectrum.BandCount; band++)
        {
            float r = raw[band];
            float mean = _mean[band] + ((r - _mean[band]) * share);
            _mean[band] = mean;
            float ratio = r / (HitOverMean * Math.Max(mean, _floor[band]));
            levels[band] = Ceiling * MathF.Tanh(BeatLevel * MathF.Pow(ratio, Contrast) / Ceiling);
        }
    }

    /// <summary>Forgets the track heard so far.</summary>
    public void Reset()
    {
        Array.Clear(_mean);
        _heardSeconds = 0;
    }
}
