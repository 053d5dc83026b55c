namespace PhotoReel.Tests.Analysis;

/// <summary>
/// Music-like tracks made on the spot: a drum pattern of synthesised kick, snare and hi-hats over a
/// bass line and a sustained pad, mastered to a chosen peak. The first <see cref="IntroSeconds"/>
/// can be a quiet intro 30 dB down (a kick a bar and a few hats over the pad) before the full pattern.
/// Also used by the analysis bench.
/// </summary>
public static class DrumTrack
{
    public const double BeatsPerMinute = 114;

    /// <summary>Where the first step sounds.</summary>
    public const double Lead = 0.2;

    private const int StepsPerBar = 16;
    private const int IntroBars = 3;

    /// <summary>The quiet intro's length: three bars after the lead, about 6.5 s; the full band comes in on the next downbeat.</summary>
    public static double IntroSeconds => Lead + (IntroBars * StepsPerBar * StepSeconds);

    private static double StepSeconds => 60.0 / BeatsPerMinute / 4;

    // One bar of sixteenth steps: k kick, s snare, h closed hat, o open hat, '.' nothing; hits on one step sound together.
    private static readonly string[] Kicks = ["k.......k.k.....", "k.......k......."];
    private static readonly string[] Snares = ["....s.......s...", "....s.......s..s"];
    private static readonly string[] Hats = ["h.h.h.h.h.h.h.o.", "h.h.h.h.h.h.h.h."];
    private static readonly int[] BassNotes = [40, 40, 43, 38];

    /// <summary>
    /// A mono track of <paramref name="seconds"/> at <paramref name="sampleRate"/> peaking at
    /// <paramref name="peakDbfs"/>, and the times of its drum hits (every step where a drum sounds).
    /// </summary>
    public static (float[] Samples, double[] HitTimes) Make(int sampleRate, double seconds, double peakDbfs, bool quietIntro, int seed = 1)
    {
        var mix = new double[(int)(seconds * sampleRate)];
        var random = new Random(seed);
        var step = StepSeconds;
        var hits = new List<double>();
        for (int s = 0; Lead + (s * step) < seconds - 0.3; s++)
        {
            var t = Lead + (s * step);
            var bar = s / StepsPerBar;
            var i = s % StepsPerBar;
            var intro = quietIntro && bar < IntroBars;
            var gain = intro ? Math.Pow(10, -30 / 20.0) : 1.0;
            var hit = false;
            if (Kicks[bar % 2][i] == 'k' && (!intro || i == 0))
            {
                Kick(mix, sampleRate, t, 0.9 * gain);
                hit = true;
            }

            if (Snares[bar % 2][i] == 's' && !intro)
            {
                Snare(mix, sampleRate, t, 0.55 * gain, random);
                hit = true;
            }

            if (Hats[bar % 2][i] is 'h' or 'o' && (!intro || i % 4 == 2))
            {
                Hat(mix, sampleRate, t, 0.25 * gain, Hats[bar % 2][i] == 'o' ? 0.18 : 0.04, random);
                hit = true;
            }

            if (i % 2 == 0 && !intro)
            {
                Bass(mix, sampleRate, t, step * 1.8, BassNotes[bar % BassNotes.Length] + (i == 6 ? 7 : 0), 0.3 * gain);
            }

            if (hit)
            {
                hits.Add(t);
            }
        }

        Pad(mix, sampleRate, quietIntro);
        return (Master(mix, peakDbfs), hits.ToArray());
    }

    private static void Kick(double[] mix, int rate, double at, double amplitude)
    {
        var first = (int)Math.Round(at * rate);
        var phase = 0.0;
        for (int n = 0; n < 0.3 * rate && first + n < mix.Length; n++)
        {
            var t = (double)n / rate;
            var frequency = 48 + (90 * Math.Exp(-t / 0.03));
            phase += 2 * Math.PI * frequency / rate;
            var click = n < 0.004 * rate ? 0.4 * (1 - (n / (0.004 * rate))) : 0;
            mix[first + n] += amplitude * ((Math.Sin(phase) * Math.Exp(-t / 0.12)) + click);
        }
    }

    private static void Snare(double[] mix, int rate, double at, double amplitude, Random random)
    {
        var first = (int)Math.Round(at * rate);
        for (int n = 0; n < 0.25 * rate && first + n < mix.Length; n++)
        {
            var t = (double)n / rate;
            var noise = ((random.NextDouble() * 2) - 1) * Math.Exp(-t / 0.07);
            var body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.05);
            mix[first + n] += amplitude * ((0.8 * noise) + (0.5 * body));
        }
    }

    /// <summary>White noise differenced twice (a rising, hiss-like spectrum) with a fast decay.</summary>
    private static void Hat(double[] mix, int rate, double at, double amplitude, double decay, Random random)
    {
        var first = (int)Math.Round(at * rate);
        double a = 0, b = 0;
        for (int n = 0; n < 5 * decay * rate && first + n < mix.Length; n++)
        {
            var white = (random.NextDouble() * 2) - 1;
            var d1 = white - a;
            var d2 = d1 - b;
            a = white;
            b = d1;
            mix[first + n] += amplitude * 0.35 * d2 * Math.Exp(-n / (decay * rate));
        }
    }

    private static void Bass(double[] mix, int rate, double at, double length, int midiNote, double amplitude)
    {
        var first = (int)Math.Round(at * rate);
        var frequency = 440 * Math.Pow(2, (midiNote - 69) / 12.0);
        for (int n = 0; n < length * rate && first + n < mix.Length; n++)
        {
            var t = (double)n / rate;
            var envelope = Math.Min(1, t / 0.008) * Math.Min(1, (length - t) / 0.03) * Math.Exp(-t / 0.25);
            var wave = Math.Sin(2 * Math.PI * frequency * t) + (0.35 * Math.Sin(4 * Math.PI * frequency * t));
            mix[first + n] += amplitude * envelope * wave;
        }
    }

    /// <summary>A held chord of soft saws, two bars a chord, changing on downbeats, each later chord fading in over half a second.</summary>
    private static void Pad(double[] mix, int rate, bool quietIntro)
    {
        int[][] chords = [[52, 56, 59, 64], [50, 53, 57, 62], [48, 52, 55, 60], [47, 50, 55, 59]];
        var chordSeconds = 8 * 60.0 / BeatsPerMinute;
        for (int n = 0; n < mix.Length; n++)
        {
            var t = (double)n / rate;
            // The first chord sounds from the very start (one onset, at 0); the next ones change on downbeats.
            var fromLead = t - Lead;
            var c = Math.Max(0, (int)Math.Floor(fromLead / chordSeconds));
            var within = fromLead - (c * chordSeconds);
            var envelope = (c == 0 ? Math.Min(1, t / 0.02) : Math.Min(1, within / 0.5)) * Math.Min(1, (chordSeconds - within) / 0.2);
            var level = quietIntro && t < IntroSeconds ? 0.03 * 0.3 : 0.03;
            double sum = 0;
            foreach (var note in chords[c % chords.Length])
            {
                var f = 440 * Math.Pow(2, (note - 69) / 12.0);
                for (int h = 1; h <= 6 && h * f < rate / 2.0; h++)
                {
                    sum += Math.Sin((2 * Math.PI * h * f * 1.003 * t) + h) / h;
                }
            }

            mix[n] += level * envelope * sum;
        }
    }

    /// <summary>A soft clip for a mastered sound, then the peak set to <paramref name="peakDbfs"/>.</summary>
    private static float[] Master(double[] mix, double peakDbfs)
    {
        var peak = 0.0;
        for (int n = 0; n < mix.Length; n++)
        {
            mix[n] = Math.Tanh(1.5 * mix[n]);
            peak = Math.Max(peak, Math.Abs(mix[n]));
        }

        var scale = Math.Pow(10, peakDbfs / 20) * 0.99 / Math.Max(peak, 1e-9);
        var samples = new float[mix.Length];
        for (int n = 0; n < mix.Length; n++)
        {
            samples[n] = (float)(mix[n] * scale);
        }

        return samples;
    }
}
