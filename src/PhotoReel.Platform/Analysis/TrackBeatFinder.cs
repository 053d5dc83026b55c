namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Finds the beats of a whole decoded track, ahead of playback: an onset-strength envelope
/// (half-wave rectified spectral flux of log magnitudes, 5 ms hops), a tempo from the envelope's
/// autocorrelation weighted towards moderate tempi, and beat times by dynamic programming that
/// keeps to that tempo while landing on onsets. Each beat is then moved to the envelope's peak
/// next to it. The frames are spread over the cores; a 5-minute track takes a fraction of a second.
/// </summary>
public static class TrackBeatFinder
{
    private const double HopSeconds = 0.005;
    private const double WindowSeconds = 0.02;
    private const double MinBpm = 60;
    private const double MaxBpm = 200;

    // The beat is told in this octave: straight eighth notes at 180 are a 90 BPM beat, a 174 BPM
    // track is cut on its half-time beat (every one of those is a beat of the track as well).
    private const double LowestBeatBpm = 70;
    private const double HighestBeatBpm = 140;

    // Tempo prior: log-Gaussian around 120 BPM, one octave wide.
    private const double PriorBpm = 120;
    private const double PriorOctaves = 1.0;

    // How strongly the beat path holds to the tempo against the pull of onsets.
    private const double Tightness = 400;

    // Onset envelope: a moving mean over this span is taken off before rectifying.
    private const double MeanSeconds = 0.5;

    /// <summary>The beats of interleaved samples at <paramref name="sampleRate"/>.</summary>
    public static TrackBeats Find(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var mono = new float[interleaved.Length / channels];
        MonoMix.Mix(interleaved, channels, mono);
        return FindMono(mono, sampleRate);
    }

    public static TrackBeats FindMono(float[] mono, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(mono);
        var hop = Math.Max(1, (int)Math.Round(sampleRate * HopSeconds));
        var window = 8;
        while (window < sampleRate * WindowSeconds)
        {
            window *= 2;
        }

        var frames = mono.Length < window ? 0 : ((mono.Length - window) / hop) + 1;
        var hopSeconds = (double)hop / sampleRate;
        if (frames * hopSeconds < 4 * 60 / MinBpm)
        {
            return TrackBeats.None;
        }

        var flux = SpectralFlux(mono, window, hop, frames);
        var envelope = Envelope(flux, (int)Math.Round(MeanSeconds / hopSeconds));
        var period = Period(envelope, hopSeconds);
        if (period <= 0)
        {
            return TrackBeats.None;
        }

        period = ChooseOctave(period, hopSeconds);
        var path = BeatPath(envelope, period);

        // The flux peaks when an onset sits three quarters into the window (the log scale
        // rises steeply as it first enters): that is where the frame's beat is.
        var frameOffset = 0.75 * window / sampleRate;
        var times = new double[path.Count];
        var strengths = new double[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var (peak, strength) = Refine(envelope, path[i], Math.Max(2, (int)(period / 8)));
            times[i] = (peak * hopSeconds) + frameOffset;
            strengths[i] = strength;
        }

        return new TrackBeats(60 / (period * hopSeconds), times, strengths, envelope, hopSeconds, frameOffset);
    }

    /// <summary>Half-wave rectified rise of the log magnitude spectrum, frame to frame; frame i covers samples [i*hop, i*hop + window).</summary>
    private static double[] SpectralFlux(float[] mono, int window, int hop, int frames)
    {
        var flux = new double[frames];
        var hann = new FftSharp.Windows.HanningPeriodic().Create(window);

        var chunks = Math.Max(1, Math.Min(Environment.ProcessorCount, frames / 256));
        Parallel.For(0, chunks, chunk => FluxChunk(mono, window, hop, frames, chunk, chunks, hann, flux));
        return flux;
    }

    // Runs once per track over all of it, before it could warm up: optimised at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void FluxChunk(float[] mono, int window, int hop, int frames, int chunk, int chunks, double[] hann, double[] flux)
    {
        var from = (int)((long)frames * chunk / chunks);
        var to = (int)((long)frames * (chunk + 1) / chunks);
        var fft = new RealFft(window);
        var input = new double[window];
        var re = new double[fft.BinCount];
        var im = new double[fft.BinCount];
        var previous = new double[fft.BinCount];
        var current = new double[fft.BinCount];
        for (var f = Math.Max(0, from - 1); f < to; f++)
        {
            var start = f * hop;
            for (var i = 0; i < window; i++)
            {
                input[i] = mono[start + i] * hann[i];
            }

            fft.Forward(input, re, im);
            var rise = 0.0;
            for (var k = 1; k < current.Length; k++)
            {
                current[k] = Math.Log(1 + (100 * Math.Sqrt((re[k] * re[k]) + (im[k] * im[k]))));
                var d = current[k] - previous[k];
                if (d > 0)
                {
                    rise += d;
                }
            }

            if (f >= from && f > 0)
            {
                flux[f] = rise;
            }

            (previous, current) = (current, previous);
        }
    }

    /// <summary>The flux less its moving mean, rectified, in units of its own standard deviation.</summary>
    private static double[] Envelope(double[] flux, int meanSpan)
    {
        var n = flux.Length;
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }

        var env = new double[n];
        var half = Math.Max(1, meanSpan / 2);
        for (var i = 0; i < n; i++)
        {
            var a = Math.Max(0, i - half);
            var b = Math.Min(n, i + half + 1);
            env[i] = Math.Max(0, flux[i] - ((prefix[b] - prefix[a]) / (b - a)));
        }

        var mean = env.Average();
        var sd = Math.Sqrt(env.Sum(v => (v - mean) * (v - mean)) / n);
        if (sd <= 1e-12)
        {
            return new double[n];
        }

        for (var i = 0; i < n; i++)
        {
            env[i] /= sd;
        }

        return env;
    }

    /// <summary>
    /// The beat period in hops: the lag whose autocorrelation, plus half that at twice the lag
    /// (a beat's pulse repeats at the half bar), weighted by the tempo prior, is highest; refined
    /// between lags by a parabola.
    /// </summary>
    private static double Period(double[] env, double hopSeconds)
    {
        var minLag = (int)Math.Floor(60 / MaxBpm / hopSeconds);
        var maxLag = (int)Math.Ceiling(60 / MinBpm / hopSeconds);
        var acf = new double[(2 * maxLag) + 2];
        Parallel.For(1, acf.Length, lag =>
        {
            var sum = 0.0;
            for (var i = lag; i < env.Length; i++)
            {
                sum += env[i] * env[i - lag];
            }

            acf[lag] = sum / (env.Length - lag);
        });

        double Score(double lag)
        {
            var bpm = 60 / (lag * hopSeconds);
            var octaves = Math.Log2(bpm / PriorBpm) / PriorOctaves;
            var l = (int)Math.Round(lag);
            return Math.Exp(-0.5 * octaves * octaves) * (acf[l] + (0.5 * acf[Math.Min(acf.Length - 1, 2 * l)]));
        }

        var best = -1;
        var bestScore = 0.0;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            var s = Score(lag);
            if (s > bestScore)
            {
                bestScore = s;
                best = lag;
            }
        }

        if (best < 0)
        {
            return 0;
        }

        // The autocorrelation's own peak near the chosen lag, between bins.
        var period = best + PeakShift(acf, best);

        // Longer lags pin the period down finer: the peak near 4 periods, divided by 4.
        var far = 4 * period;
        var farLag = (int)Math.Round(far);
        if (farLag + 2 < acf.Length)
        {
            var top = farLag;
            for (var l = farLag - 2; l <= farLag + 2; l++)
            {
                if (acf[l] > acf[top])
                {
                    top = l;
                }
            }

            period = (top + PeakShift(acf, top)) / 4;
        }

        return period;
    }

    /// <summary>
    /// The best chain of beats: each frame's score is its onset plus the best score of a beat
    /// between half and twice a period earlier, less a penalty for straying from the period.
    /// </summary>
    private static List<int> BeatPath(double[] env, double period)
    {
        var n = env.Length;
        var score = new double[n];
        var back = new int[n];
        var from = (int)Math.Round(period / 2);
        var to = (int)Math.Round(period * 2);
        for (var t = 0; t < n; t++)
        {
            var best = double.NegativeInfinity;
            var bestPrev = -1;
            for (var gap = from; gap <= to && gap <= t; gap++)
            {
                var stray = Math.Log(gap / period);
                var s = score[t - gap] - (Tightness * stray * stray);
                if (s > best)
                {
                    best = s;
                    bestPrev = t - gap;
                }
            }

            // A chain that would only lose by reaching back starts afresh here (the track's first beat).
            if (bestPrev < 0 || best < 0)
            {
                score[t] = env[t];
                back[t] = -1;
            }
            else
            {
                score[t] = env[t] + best;
                back[t] = bestPrev;
            }
        }

        // The path ends at the best score within the last period.
        var end = n - 1;
        for (var t = Math.Max(0, n - (int)Math.Round(period)); t < n; t++)
        {
            if (score[t] > score[end])
            {
                end = t;
            }
        }

        var path = new List<int>();
        for (var t = end; t >= 0; t = back[t])
        {
            path.Add(t);
        }

        path.Reverse();
        return path;
    }

    /// <summary>The same pulse, told in the beat octave.</summary>
    private static double ChooseOctave(double period, double hopSeconds)
    {
        while (60 / (period * hopSeconds) > HighestBeatBpm * 1.001)
        {
            period *= 2;
        }

        while (60 / (period * hopSeconds) < LowestBeatBpm * 0.999)
        {
            period /= 2;
        }

        return period;
    }

    /// <summary>The envelope's peak within <paramref name="reach"/> hops of a beat, between hops by a parabola, and its height.</summary>
    private static (double Frame, double Strength) Refine(double[] env, int frame, int reach)
    {
        var top = frame;
        for (var i = Math.Max(1, frame - reach); i <= Math.Min(env.Length - 2, frame + reach); i++)
        {
            if (env[i] > env[top])
            {
                top = i;
            }
        }

        if (top <= 0 || top >= env.Length - 1 || env[top] <= 0)
        {
            return (frame, env[frame]);
        }

        return (top + PeakShift(env, top), env[top]);
    }

    /// <summary>Where between samples the parabola through a peak and its neighbours has its top, within half a sample.</summary>
    private static double PeakShift(double[] y, int i)
    {
        var d = y[i - 1] - (2 * y[i]) + y[i + 1];
        return d < 0 ? Math.Clamp(0.5 * (y[i - 1] - y[i + 1]) / d, -0.5, 0.5) : 0;
    }
}
