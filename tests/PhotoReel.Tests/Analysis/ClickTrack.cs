/*
 * Synthesises click tracks with known beat times, cuts sample ranges into random chunks and scores
 * detected beats against the true ones. A test takes samples and truth from Make, feeds the
 * samples along the ranges from Chunks, and passes the true and found times to FMeasure in one
 * common unit. Randomness comes from seeded generators, so equal arguments give equal tracks and
 * chunks.
 */
namespace PhotoReel.Tests.Analysis;

/// <summary>
/// Selects what Make lays under the clicks. Silence has no case in its switch, so those samples
/// keep their initial zeros.
/// </summary>
public enum ClickBackground
{
    /// <summary>White noise 60 dB below the clicks.</summary>
    LowNoise,

    /// <summary>Pink noise 20 dB below the clicks' level.</summary>
    PinkNoise,

    /// <summary>Exact zeros between the clicks.</summary>
    Silence,
}

/// <summary>Beat tracks made on the spot: a 30 ms burst of 1 kHz sine on every beat.</summary>
internal static class ClickTrack
{
    /// <summary>
    /// Peak of the sine burst; background noise is added to it, so a sample can exceed this value.
    /// </summary>
    public const float ClickAmplitude = 0.5f;

    public static (float[] Samples, double[] BeatTimes) Make(double bpm, int sampleRate, double seconds, ClickBackground background, int seed)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        var random = new Random(seed);
        // A sine's RMS is its peak over the square root of 2, here 0.354. The factors 1e-3 and 0.1
        // below are the 60 dB and 20 dB steps down from it.
        double clickRms = ClickAmplitude / Math.Sqrt(2);
        switch (background)
        {
            case ClickBackground.LowNoise:
                AddNoise(samples, random, clickRms * 1e-3, pink: false);
                break;
            case ClickBackground.PinkNoise:
                AddNoise(samples, random, clickRms * 0.1, pink: true);
                break;
        }

        var beats = new List<double>();
        int clickLength = (int)(0.030 * sampleRate);
        // Stopping 50 ms before the end leaves room for a whole 30 ms click. Three seconds at 120
        // BPM give six beats, from 0.25 to 2.75 s.
        for (double t = 0.25; t < seconds - 0.05; t += 60.0 / bpm)
        {
            beats.Add(t);
            int start = (int)Math.Round(t * sampleRate);
            for (int i = 0; i < clickLength && start + i < samples.Length; i++)
            {
                samples[start + i] += ClickAmplitude * (float)Math.Sin(2 * Math.PI * 1000.0 * i / sampleRate);
            }
        }

        return (samples, beats.ToArray());
    }

    /// <summary>Random chunk lengths in [min, max] covering <paramref name="total"/> samples.</summary>
    public static IEnumerable<(int Start, int Length)> Chunks(int total, int min, int max, int seed)
    {
        // Created inside the iterator, so enumerating the result again repeats the same chunks.
        var random = new Random(seed);
        for (int start = 0; start < total;)
        {
            // Next excludes its upper bound, hence max + 1. The last chunk is cut to what remains:
            // 5000 samples in chunks of 2000 end with one of 1000. A min of at least 1 makes each
            // step advance.
            int length = Math.Min(random.Next(min, max + 1), total - start);
            yield return (start, length);
            start += length;
        }
    }

    /// <summary>F-measure of <paramref name="detected"/> against <paramref name="truth"/>, one-to-one within the tolerance.</summary>
    public static double FMeasure(IReadOnlyList<double> truth, IReadOnlyList<double> detected, double tolerance)
    {
        // Marks detections already matched, so one detection cannot count for two beats. With
        // truth 1.0 and 2.0, detections 1.01, 1.02 and 2.2 and tolerance 0.05, there is one hit:
        // precision 1/3, recall 1/2, F = 0.4.
        var used = new bool[detected.Count];
        int hits = 0;
        foreach (double t in truth)
        {
            int best = -1;
            // Starting at the tolerance with <= accepts an error of exactly that size.
            double bestError = tolerance;
            for (int i = 0; i < detected.Count; i++)
            {
                double error = Math.Abs(detected[i] - t);
                if (!used[i] && error <= bestError)
                {
                    best = i;
                    bestError = error;
                }
            }

            if (best >= 0)
            {
                used[best] = true;
                hits++;
            }
        }

        // Also covers empty lists, which would otherwise lead to 0/0 below.
        if (hits == 0)
        {
            return 0;
        }

        double precision = (double)hits / detected.Count;
        double recall = (double)hits / truth.Count;
        return 2 * precision * recall / (precision + recall);
    }

    private static void AddNoise(float[] samples, Random random, double rms, bool pink)
    {
        // Pink noise by Paul Kellet's filter on white noise; scaled afterwards to the wanted RMS.
        var noise = new double[samples.Length];
        // Filter state carried from sample to sample; it must not be reset inside the loop.
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < noise.Length; i++)
        {
            double white = (random.NextDouble() * 2) - 1;
            if (!pink)
            {
                noise[i] = white;
                continue;
            }

            b0 = (0.99886 * b0) + (white * 0.0555179);
            b1 = (0.99332 * b1) + (white * 0.0750759);
            b2 = (0.96900 * b2) + (white * 0.1538520);
            b3 = (0.86650 * b3) + (white * 0.3104856);
            b4 = (0.55000 * b4) + (white * 0.5329522);
            b5 = (-0.7616 * b5) - (white * 0.0168980);
            noise[i] = b0 + b1 + b2 + b3 + b4 + b5 + b6 + (white * 0.5362);
            // Set after the sum, so b6 contributes the previous sample's white value.
            b6 = white * 0.115926;
        }

        double sumSquares = 0;
        foreach (double v in noise)
        {
            sumSquares += v * v;
        }

        // Scaling by the measured RMS reaches the wanted level whatever gain the filter has.
        double scale = rms / Math.Sqrt(sumSquares / noise.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] += (float)(noise[i] * scale);
        }
    }
}
