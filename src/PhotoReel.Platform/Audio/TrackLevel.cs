namespace PhotoReel.Platform.Audio;

/// <summary>
/// The gain that brings what is played to the common loudness: one gain that puts the loudness of
/// the span the video carries at <see cref="TargetLufs"/>, and, where that would push a peak above
/// <see cref="CeilingDb"/>, a gain curve that dips just enough around that peak (a look-ahead
/// limiter worked out once, ahead of playback). The curve is by play time (seconds from the clip's
/// start, a crossfading loop's passes counted on), so the window and the video play the same levels.
/// </summary>
public sealed class TrackLevel
{
    public const double TargetLufs = -14;

    /// <summary>
    /// Kept below -1 dBTP with room for the AAC encoder's own overshoot: taking off the top octave
    /// raised the peaks of drum tracks by up to 1.7 dB.
    /// </summary>
    public const double CeilingDb = -3;

    /// <summary>Frames of the measured stream between two points of the gain curve.</summary>
    public const int Hop = 64;

    // The limiter comes down over about 5 ms before a peak and recovers over about 150 ms after it.
    private const double AttackSeconds = 0.005;
    private const double ReleaseSecondsPer6Db = 0.15;

    // A peak more than 3 dB above what sounded in the 20 ms before its hit began is a hit out of
    // quiet, which the AAC encoder overshoots by more than it does elsewhere (by 2.5 to 3 dB for a
    // clipped master's first hit and for a rise of 11 dB): it gets a third of a decibel more room
    // for each decibel it rises, up to 3 dB. The hit's own attack, the 10 ms before its peak, is
    // not what it rises from: counted in, a drum that peaks 2 ms after it starts got no room and
    // came out of the encoder 2 dB over the ceiling.
    private const double OnsetSeconds = 0.02;
    private const double AttackOfHitSeconds = 0.01;
    private const double OnsetRiseDb = 3;
    private const double OnsetRoomPerDb = 0.3;
    private const double MaxOnsetRoomDb = 3;
    private static readonly double OnsetRise = Math.Pow(10, OnsetRiseDb / 20);

    private readonly float[]? _curve;
    private readonly double _pointsPerSecond;
    private readonly double _coveredSeconds;
    private readonly double _periodSeconds;

    internal TrackLevel(float gain, float[]? curve, double pointsPerSecond, double coveredSeconds, double periodSeconds, LoudnessReading before)
    {
        Gain = gain;
        _curve = curve;
        _pointsPerSecond = pointsPerSecond;
        _coveredSeconds = coveredSeconds;
        _periodSeconds = periodSeconds;
        Before = before;
    }

    /// <summary>Leaves the track as it is (silence, or nothing analysed yet).</summary>
    public static TrackLevel Unity { get; } = new(1f, null, 0, 0, 0, new LoudnessReading(double.NegativeInfinity, double.NegativeInfinity));

    /// <summary>The gain the span's loudness asks for.</summary>
    public float Gain { get; }

    /// <summary>The span as it plays without this level.</summary>
    public LoudnessReading Before { get; }

    /// <summary>Whether the limiter's curve dips anywhere.</summary>
    public bool Limits => _curve is not null;

    /// <summary>The gain at a play time (between two curve points on their straight line).</summary>
    public float GainAt(double seconds)
    {
        if (_curve is null)
        {
            return Gain;
        }

        if (seconds >= _coveredSeconds && _periodSeconds > 0)
        {
            // A loop plays the same again every period: read the curve where it last did.
            seconds -= Math.Ceiling((seconds - _coveredSeconds) / _periodSeconds + 1e-9) * _periodSeconds;
        }

        var position = Math.Max(0, seconds * _pointsPerSecond);
        var i = (int)Math.Min(position, _curve.Length - 1);
        var next = Math.Min(i + 1, _curve.Length - 1);
        var t = (float)(position - i);
        return Gain * (_curve[i] + ((_curve[next] - _curve[i]) * Math.Clamp(t, 0f, 1f)));
    }

    internal static float DbToGain(double db) => (float)Math.Pow(10, db / 20);

    /// <summary>
    /// A point every <see cref="Hop"/> frames; the gain between two points is their straight line,
    /// so each point is at most the gain each hop beside it allows. Then the dips are widened into
    /// ramps, which only ever lowers a point. Null when nothing needs to dip.
    /// </summary>
    internal static float[]? LimiterCurve(double[] hopPeaks, int rate, float gain)
    {
        var hops = hopPeaks.Length;
        var ceiling = Math.Pow(10, CeilingDb / 20);
        var allowed = new double[hops];
        var any = false;
        var attackHops = Math.Max(1, AttackSeconds * rate / Hop);
        var onsetHops = (int)Math.Ceiling(OnsetSeconds * rate / Hop);
        var hitHops = (int)Math.Ceiling(AttackOfHitSeconds * rate / Hop);
        for (var h = 0; h < hops; h++)
        {
            var peak = hopPeaks[h] * gain;
            var before = 0.0;
            for (var b = Math.Max(0, h - hitHops - onsetHops); b < h - hitHops; b++)
            {
                before = Math.Max(before, hopPeaks[b] * gain);
            }

            if (peak > OnsetRise * before)
            {
                // The encoder rings most at a hit out of quiet: leave it more room, the more the higher the hit rises.
                var riseDb = before > 0 ? 20 * Math.Log10(peak / before) : MaxOnsetRoomDb / OnsetRoomPerDb;
                peak *= Math.Pow(10, Math.Min(MaxOnsetRoomDb, OnsetRoomPerDb * (riseDb - OnsetRiseDb)) / 20);
            }

            allowed[h] = peak > ceiling ? ceiling / peak : 1;
            any |= peak > ceiling;
        }

        if (!any)
        {
            return null;
        }

        var curve = new float[hops + 1];
        for (var p = 0; p <= hops; p++)
        {
            curve[p] = (float)Math.Min(p > 0 ? allowed[p - 1] : 1, p < hops ? allowed[p] : 1);
        }

        var releasePerHop = Math.Pow(2, Hop / (ReleaseSecondsPer6Db * rate));
        for (var pass = 0; pass < 2; pass++)
        {
            // Come down ahead of the dip: no point may be more than a ramp above the next lower one.
            for (var p = curve.Length - 2; p >= 0; p--)
            {
                curve[p] = (float)Math.Min(curve[p], curve[p + 1] + ((1 - curve[p + 1]) / attackHops));
            }

            // Recover slowly after it.
            for (var p = 1; p < curve.Length; p++)
            {
                curve[p] = (float)Math.Min(curve[p], curve[p - 1] * releasePerHop);
            }
        }

        return curve;
    }
}
