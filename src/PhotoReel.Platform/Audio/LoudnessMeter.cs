using System.Runtime.CompilerServices;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Integrated loudness and true peak of a whole track, computed from its samples as BS.1770 lays
/// them out: K-weighting (a high shelf and a high pass, designed for the track's own rate), mean
/// square over 400 ms blocks every 100 ms, an absolute gate at -70 LUFS and a relative one 10 LU
/// below the mean of the blocks that pass it. The true peak is the highest of the samples and of
/// three points between each pair, interpolated by a 12-tap windowed sinc (4x oversampling), looked
/// at only where a sample comes within 6 dB of the peak.
/// </summary>
public static class LoudnessMeter
{
    private const double BlockSeconds = 0.4;
    private const int StepsPerBlock = 4;
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;
    private const double ChunkSeconds = 10;
    private const double SettleSeconds = 1;

    public static LoudnessReading Measure(ReadOnlySpan<float> interleaved, int channels, int sampleRate) =>
        Measure(interleaved.ToArray(), channels, sampleRate, null);

    /// <param name="gain">A gain per sample frame applied before measuring (what a listener gets), or none.</param>
    /// <param name="truePeak">False leaves the peak out (reported as negative infinity).</param>
    public static LoudnessReading Measure(float[] interleaved, int channels, int sampleRate, Func<long, float>? gain, bool truePeak = true)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var frames = interleaved.Length / channels;
        var step = (int)Math.Round(sampleRate * BlockSeconds / StepsPerBlock);
        var steps = frames / step;
        // The filters run in chunks on all cores; each chunk first settles its filters on the
        // second before it (their responses die away within a few hundred samples).
        var stepsPerChunk = Math.Max(1, (int)(ChunkSeconds * sampleRate / step));
        var chunks = (steps + stepsPerChunk - 1) / stepsPerChunk;
        var energy = new double[channels][];
        for (var c = 0; c < channels; c++)
        {
            energy[c] = new double[steps];
        }

        var peaks = new double[channels * Math.Max(1, chunks)];
        Parallel.For(0, channels * chunks, job =>
        {
            var (c, chunk) = (job % channels, job / channels);
            var first = chunk * stepsPerChunk;
            var count = Math.Min(stepsPerChunk, steps - first);
            StepEnergy(interleaved, channels, c, sampleRate, step, first, count, gain, energy[c]);
            if (truePeak)
            {
                var from = (long)first * step;
                var to = chunk == chunks - 1 ? frames : from + ((long)count * step);
                peaks[job] = TruePeak(interleaved, channels, c, from, to, gain);
            }
        });

        var blocks = new List<double>();
        for (var b = 0; b + StepsPerBlock <= steps; b++)
        {
            var sum = 0.0;
            for (var c = 0; c < channels; c++)
            {
                for (var s = b; s < b + StepsPerBlock; s++)
                {
                    sum += energy[c][s];
                }
            }

            blocks.Add(sum / (StepsPerBlock * step));
        }

        var peakDb = truePeak ? 20 * Math.Log10(Math.Max(peaks.DefaultIfEmpty(0).Max(), 1e-12)) : double.NegativeInfinity;
        return new LoudnessReading(Integrated(blocks), peakDb);
    }

    /// <summary>
    /// The K-weighted mean square of every 100 ms step, summed over the channels (what a block's
    /// loudness is made of): the track's energy over time.
    /// </summary>
    public static double[] StepEnergies(float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var step = (int)Math.Round(sampleRate * BlockSeconds / StepsPerBlock);
        var steps = interleaved.Length / channels / step;
        var stepsPerChunk = Math.Max(1, (int)(ChunkSeconds * sampleRate / step));
        var chunks = (steps + stepsPerChunk - 1) / stepsPerChunk;
        var energy = new double[channels][];
        for (var c = 0; c < channels; c++)
        {
            energy[c] = new double[steps];
        }

        Parallel.For(0, channels * chunks, job =>
        {
            var (c, chunk) = (job % channels, job / channels);
            var first = chunk * stepsPerChunk;
            StepEnergy(interleaved, channels, c, sampleRate, step, first, Math.Min(stepsPerChunk, steps - first), null, energy[c]);
        });
        var sum = new double[steps];
        for (var k = 0; k < steps; k++)
        {
            for (var c = 0; c < channels; c++)
            {
                sum[k] += energy[c][k] / step;
            }
        }

        return sum;
    }

    /// <summary>Seconds of one step of <see cref="StepEnergies"/>.</summary>
    public const double StepSeconds = BlockSeconds / StepsPerBlock;

    /// <summary>The loudness (LUFS) of a K-weighted mean square.</summary>
    public static double Lufs(double meanSquare) => -0.691 + (10 * Math.Log10(meanSquare));

    private static double Integrated(List<double> blocks)
    {
        var loud = blocks.Where(z => z > 0 && Lufs(z) > AbsoluteGate).ToList();
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }

        var gate = Lufs(loud.Average()) + RelativeGate;
        var kept = loud.Where(z => Lufs(z) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>Sums of the K-weighted squares of one channel in <paramref name="count"/> 100 ms steps from step <paramref name="first"/>.</summary>
    // Analysis runs once per track: optimised at once rather than after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StepEnergy(float[] x, int channels, int channel, int rate, int step, int first, int count, Func<long, float>? gain, double[] result)
    {
        // Shelf: +4 dB above about 1.7 kHz; high pass at about 38 Hz.
        var (sb0, sb1, sb2, sa1, sa2) = Shelf(rate);
        var (hb0, hb1, hb2, ha1, ha2) = HighPass(rate);
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        var start = (long)first * step;
        var frame = Math.Max(0, start - (long)(SettleSeconds * rate));
        var end = start + ((long)count * step);
        var sum = 0.0;
        for (; frame < end; frame++)
        {
            double v = x[(frame * channels) + channel];
            if (gain is not null)
            {
                v *= gain(frame);
            }

            // Transposed direct form II, twice.
            var y = (sb0 * v) + s1;
            s1 = (sb1 * v) - (sa1 * y) + s2;
            s2 = (sb2 * v) - (sa2 * y);
            var z = (hb0 * y) + h1;
            h1 = (hb1 * y) - (ha1 * z) + h2;
            h2 = (hb2 * y) - (ha2 * z);
            if (frame >= start)
            {
                sum += z * z;
                if ((frame - start + 1) % step == 0)
                {
                    result[first + ((frame - start) / step)] = sum;
                    sum = 0;
                }
            }
        }
    }

    private static (double B0, double B1, double B2, double A1, double A2) Shelf(int rate)
    {
        const double f0 = 1681.974450955533;
        const double g = 3.999843853973347;
        const double q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, g / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + (k / q) + (k * k);
        return ((vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
    }

    private static (double B0, double B1, double B2, double A1, double A2) HighPass(int rate)
    {
        const double f0 = 38.13547087602444;
        const double q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + (k / q) + (k * k);
        return (1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
    }

    private const int HalfTaps = 6;

    // Taps for the points a quarter, a half and three quarters of the way to the next sample.
    private static readonly double[][] Phases = Enumerable.Range(1, 3).Select(p =>
    {
        var taps = new double[2 * HalfTaps];
        for (var j = -HalfTaps + 1; j <= HalfTaps; j++)
        {
            var u = (p / 4.0) - j;
            var sinc = Math.Abs(u) < 1e-12 ? 1 : Math.Sin(Math.PI * u) / (Math.PI * u);
            var window = 0.5 * (1 + Math.Cos(Math.PI * u / (HalfTaps + 0.5)));
            taps[j + HalfTaps - 1] = sinc * window;
        }

        return taps;
    }).ToArray();

    /// <summary>
    /// The true peak (linear, all channels) of each run of <paramref name="hop"/> frames from frame
    /// <paramref name="firstFrame"/> of the first <paramref name="frames"/> of <paramref name="x"/>,
    /// one per entry of <paramref name="peaks"/>. The frames around the hops are read for the
    /// interpolation, which is worked out only where a sample comes within 6 dB of its hop's peak.
    /// </summary>
    // Analysis runs once per track: optimised at once rather than after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void HopTruePeaks(float[] x, int channels, int hop, long firstFrame, long frames, Span<double> peaks)
    {
        var q1 = Phases[0];
        var q2 = Phases[1];
        var q3 = Phases[2];
        for (var h = 0; h < peaks.Length; h++)
        {
            var from = firstFrame + ((long)h * hop);
            var to = Math.Min(frames, from + hop);
            var hopPeak = 0.0;
            for (var c = 0; c < channels; c++)
            {
                var peak = 0.0;
                for (var f = from; f < to; f++)
                {
                    peak = Math.Max(peak, Math.Abs(x[(f * channels) + c]));
                }

                var near = peak / 2;
                var truePeak = peak;
                for (var f = Math.Max(from, HalfTaps - 1); f < to && f + HalfTaps < frames; f++)
                {
                    if (Math.Abs(x[(f * channels) + c]) < near && Math.Abs(x[((f + 1) * channels) + c]) < near)
                    {
                        continue;
                    }

                    double v1 = 0, v2 = 0, v3 = 0;
                    var i = ((f - HalfTaps + 1) * channels) + c;
                    for (var j = 0; j < 2 * HalfTaps; j++, i += channels)
                    {
                        double s = x[i];
                        v1 += q1[j] * s;
                        v2 += q2[j] * s;
                        v3 += q3[j] * s;
                    }

                    truePeak = Math.Max(truePeak, Math.Max(Math.Abs(v1), Math.Max(Math.Abs(v2), Math.Abs(v3))));
                }

                hopPeak = Math.Max(hopPeak, truePeak);
            }

            peaks[h] = hopPeak;
        }
    }

    /// <summary>The true peak of one channel (linear) between two frames, after the gain.</summary>
    // Analysis runs once per track: optimised at once rather than after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double TruePeak(float[] x, int channels, int channel, long from, long to, Func<long, float>? gain)
    {
        var frames = x.Length / channels;
        double Sample(long f) => f < 0 || f >= frames ? 0 : x[(f * channels) + channel] * (gain?.Invoke(f) ?? 1f);
        var peak = 0.0;
        for (var f = from; f < to; f++)
        {
            peak = Math.Max(peak, Math.Abs(Sample(f)));
        }

        var near = peak / 2;
        var truePeak = peak;
        for (var f = from; f < to && f + 1 < frames; f++)
        {
            if (Math.Abs(Sample(f)) < near && Math.Abs(Sample(f + 1)) < near)
            {
                continue;
            }

            foreach (var taps in Phases)
            {
                var v = 0.0;
                for (var j = -HalfTaps + 1; j <= HalfTaps; j++)
                {
                    v += taps[j + HalfTaps - 1] * Sample(f + j);
                }

                truePeak = Math.Max(truePeak, Math.Abs(v));
            }
        }

        return truePeak;
    }
}
