namespace PhotoReel.Platform.Audio;

/// <summary>
/// A clip measured as the music source plays it: through the same renderer, at the output's rate
/// and channels (a mono track on two speakers counts twice), its crossfading loop's passes
/// included. Made once per clip: the true peaks of the whole played stream, for the limiter; then
/// <see cref="LevelFor"/> gives the level for any span a video carries, from that span's own loudness.
/// </summary>
public sealed class PlayedLevels
{
    /// <summary>Beyond the clip's end the stream is measured this far into its loop, so the limiter settles before its curve repeats.</summary>
    private const double LoopMeasureSeconds = 2;

    private const int RenderBlock = 1 << 14;

    /// <summary>Frames rendered at a time for the peaks: a few hundred hops to spread over the cores.</summary>
    private const int PeakBlock = 1 << 16;
    private const int MakeUpPasses = 4;

    private readonly AudioClip _clip;
    private readonly double _crossfadeSeconds;
    private readonly AudibleRange? _audible;
    private readonly int _rate;
    private readonly int _channels;
    private readonly double[] _hopPeaks;
    private readonly double _coveredSeconds;
    private readonly double _periodSeconds;

    private PlayedLevels(AudioClip clip, double crossfadeSeconds, AudibleRange? audible, int rate, int channels, double[] hopPeaks, double coveredSeconds, double periodSeconds)
    {
        _clip = clip;
        _crossfadeSeconds = crossfadeSeconds;
        _audible = audible;
        _rate = rate;
        _channels = channels;
        _hopPeaks = hopPeaks;
        _coveredSeconds = coveredSeconds;
        _periodSeconds = periodSeconds;
    }

    /// <summary>
    /// Measures a complete clip as a source with that loop crossfade (through the clip's
    /// <paramref name="audible"/> part, null for all of it) plays it into an output of that rate and channel count.
    /// </summary>
    public static PlayedLevels Measure(AudioClip clip, double loopCrossfadeSeconds, int outRate, int outChannels, AudibleRange? audible = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outChannels);
        var probe = new ClipRenderer { LoopCrossfadeSeconds = loopCrossfadeSeconds, Audible = audible };
        var loopFrames = probe.LoopFrames(clip);
        var (loopFrom, loopTo) = probe.LoopRange(clip);
        var length = (double)(loopFrames > 0 ? loopTo : clip.FrameCount) / clip.SampleRate;
        var period = loopFrames > 0 ? (double)(loopTo - loopFrom - loopFrames) / clip.SampleRate : 0;

        // A loop repeats every period from its first pass on: what follows the covered stretch is
        // what followed one period before.
        var covered = loopFrames > 0 ? length + Math.Max(LoopMeasureSeconds, period) : length;
        var frames = (long)Math.Ceiling(covered * outRate);
        var hops = (int)((frames + TrackLevel.Hop - 1) / TrackLevel.Hop);
        var peaks = new double[hops];
        const int margin = 8; // the true peak's interpolation reaches six frames either side
        var blockHops = PeakBlock / TrackLevel.Hop;
        var blocks = (hops + blockHops - 1) / blockHops;
        Parallel.For(
            0,
            blocks,
            () => (Renderer: new ClipRenderer { LoopCrossfadeSeconds = loopCrossfadeSeconds, Audible = audible }, Buffer: new float[(PeakBlock + (2 * margin)) * outChannels]),
            (b, _, local) =>
            {
                var firstHop = b * blockHops;
                var count = Math.Min(blockHops, hops - firstHop);
                var from = ((long)firstHop * TrackLevel.Hop) - margin;
                var blockFrames = (count * TrackLevel.Hop) + (2 * margin);
                Render(local.Renderer, clip, from, blockFrames, outRate, outChannels, local.Buffer);
                LoudnessMeter.HopTruePeaks(local.Buffer, outChannels, TrackLevel.Hop, margin, blockFrames, peaks.AsSpan(firstHop, count));
                return local;
            },
            _ => { });

        return new PlayedLevels(clip, loopCrossfadeSeconds, audible, outRate, outChannels, peaks, covered, period);
    }

    /// <summary>
    /// The level for a span of play time: <paramref name="seconds"/> from <paramref name="start"/>,
    /// weighted over its own time by <paramref name="weight"/> (the video's fades), brought to the
    /// target loudness with its peaks and every other peak of the stream under the ceiling. A silent
    /// span gets no gain, only the limiter.
    /// </summary>
    public TrackLevel LevelFor(double start, double seconds, Func<double, float>? weight = null)
    {
        var renderer = new ClipRenderer { LoopCrossfadeSeconds = _crossfadeSeconds, Audible = _audible };
        var frames = Math.Max(1, (int)Math.Ceiling(seconds * _rate));
        var span = new float[frames * _channels];
        var startFrame = (long)Math.Round(start * _rate);
        Render(renderer, _clip, startFrame, frames, _rate, _channels, span);
        var spanStart = (double)startFrame / _rate;
        Func<long, float>? weightAt = weight is null ? null : f => weight((double)f / _rate);
        var before = LoudnessMeter.Measure(span, _channels, _rate, weightAt);
        var gainDb = double.IsNegativeInfinity(before.IntegratedLufs) ? 0 : TrackLevel.TargetLufs - before.IntegratedLufs;
        var level = Make(gainDb, before);
        if (!level.Limits || double.IsNegativeInfinity(before.IntegratedLufs))
        {
            return level;
        }

        // The limiter takes some loudness with the peaks: measure what is left and make it up
        // (again while it is off: each pass limits a little more for the gain the last made up).
        for (var pass = 0; pass < MakeUpPasses; pass++)
        {
            var limited = level;
            var after = LoudnessMeter.Measure(span, _channels, _rate, f => (weightAt?.Invoke(f) ?? 1f) * limited.GainAt(spanStart + ((double)f / _rate)), truePeak: false);
            if (Math.Abs(TrackLevel.TargetLufs - after.IntegratedLufs) < 0.1)
            {
                break;
            }

            gainDb += TrackLevel.TargetLufs - after.IntegratedLufs;
            level = Make(gainDb, before);
        }

        return level;
    }

    private TrackLevel Make(double gainDb, LoudnessReading before)
    {
        var gain = TrackLevel.DbToGain(gainDb);
        var curve = TrackLevel.LimiterCurve(_hopPeaks, _rate, gain);
        return new TrackLevel(gain, curve, (double)_rate / TrackLevel.Hop, _coveredSeconds, _periodSeconds, before);
    }

    /// <summary>Output frames from output frame <paramref name="from"/> (before 0 is silence) into <paramref name="destination"/>, at unity level.</summary>
    private static void Render(ClipRenderer renderer, AudioClip clip, long from, int frames, int rate, int channels, float[] destination)
    {
        var ratio = (double)clip.SampleRate / rate;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(RenderBlock, frames - done);
            var block = renderer.Render(clip, (from + done) * ratio, n, rate, channels, 1f, TrackLevel.Unity, out _);
            block.CopyTo(destination.AsSpan(done * channels, n * channels));
            done += n;
        }
    }
}
