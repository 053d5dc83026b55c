/*
 * Synthesises test audio whose beat times are known exactly, or which has no beat, and can save it
 * as a WAV file. Both generators add short voices into separate left and right buffers, lay the
 * pad over the full length, then scale and interleave the result. The voices mix by addition, so
 * hits may overlap freely and the sum is not limited until it is written as 16-bit samples. Noise
 * and random timing come from one seeded generator per call, so changing how many numbers a voice
 * draws also changes what follows it.
 */
using System.Buffers.Binary;

namespace PhotoReel.Tests.Support;

/// <summary>
/// Stereo drum tracks at a chosen tempo, made on the spot, with their beat times known: kick on beats 1 and 3 of the
/// bar, snare on 2 and 4, a hi-hat on every eighth note, a sine bass on the eighths and a soft
/// pad underneath, so that the beat is not the only thing that sounds.
/// </summary>
public static class TempoDrumTrack
{
    public const int SampleRate = 44100;

    /// <param name="level">Linear scale of the whole mix (1 is a loud master).</param>
    /// <param name="firstBeat">Seconds before the first beat.</param>
    /// <param name="sparse">Only a kick on the first beat of each bar over the pad, as in an intro.</param>
    public static (float[] Interleaved, double[] BeatTimes) Make(double bpm, double seconds, float level = 1f, double firstBeat = 0.31, int seed = 1, bool sparse = false)
    {
        var frames = (int)(seconds * SampleRate);
        var left = new float[frames];
        var right = new float[frames];
        var random = new Random(seed);
        var beat = 60.0 / bpm;
        var beats = new List<double>();
        var bassNotes = new[] { 55.0, 55.0, 65.4, 49.0 };
        var n = 0;
        // Steps by eighth notes: at 120 bpm a beat is 0.5 s and a step 0.25 s. No hit starts in
        // the last 50 ms. The counter advances in the loop header, so it also counts steps that
        // end in continue.
        for (var t = firstBeat; t < seconds - 0.05; t += beat / 2, n++)
        {
            var onBeat = n % 2 == 0;
            // Integer division pairs the two eighths of a beat: n = 4 gives 4 / 2 % 4 = 2, the
            // third beat of the bar, which gets a kick.
            var beatInBar = n / 2 % 4;
            if (sparse)
            {
                // Silent beats are listed too, so a sparse track reports the same beat times as a
                // full one with the same tempo, length and first beat.
                if (onBeat)
                {
                    beats.Add(t);
                }

                if (onBeat && beatInBar == 0)
                {
                    Kick(left, right, t, 0.9f);
                }

                // Skips the snare, hat and bass only; the pad is added after the loop.
                continue;
            }

            if (onBeat)
            {
                beats.Add(t);
                if (beatInBar is 0 or 2)
                {
                    Kick(left, right, t, 0.9f);
                }
                else
                {
                    Snare(left, right, t, 0.55f, random);
                }
            }

            Hat(left, right, t, onBeat ? 0.16f : 0.1f, random);
            // Each note lasts 90% of an eighth, leaving a gap before the next. n / 8 changes the
            // note once a bar, so the four-note line repeats after four bars.
            Tone(left, right, t, beat / 2 * 0.9, bassNotes[n / 8 % bassNotes.Length], 0.22f);
        }

        Pad(left, right);
        return (Interleave(left, right, level), beats.ToArray());
    }

    /// <summary>
    /// Music without a beat: kicks, snares and hats at random times (about <paramref name="hitsPerSecond"/>
    /// a second, no two closer than 80 ms) over the same pad.
    /// </summary>
    public static float[] FreeTime(double seconds, double hitsPerSecond, float level = 1f, int seed = 1)
    {
        var frames = (int)(seconds * SampleRate);
        var left = new float[frames];
        var right = new float[frames];
        var random = new Random(seed);
        // Gaps are a fixed 80 ms plus an exponentially distributed wait. At 4 hits per second a
        // draw of 0.5 gives 0.08 + 0.693 / 4, about 0.25 s. NextDouble stays below 1, so the
        // logarithm never receives zero.
        for (var t = 0.3; t < seconds - 0.3; t += 0.08 - (Math.Log(1 - random.NextDouble()) / hitsPerSecond))
        {
            switch (random.Next(3))
            {
                case 0: Kick(left, right, t, 0.9f); break;
                case 1: Snare(left, right, t, 0.55f, random); break;
                default: Hat(left, right, t, 0.16f, random); break;
            }
        }

        Pad(left, right);
        return Interleave(left, right, level);
    }

    /// <summary>A chord held all the way through, slowly swelling.</summary>
    private static void Pad(float[] left, float[] right)
    {
        for (var i = 0; i < left.Length; i++)
        {
            var time = (double)i / SampleRate;
            // Swings between 0.2 and 1.0 over seven seconds, so the pad never falls silent for
            // good and cannot exceed 0.09 before the level is applied.
            var swell = 0.6 + (0.4 * Math.Sin(2 * Math.PI * time / 7));
            var v = (float)(0.03 * swell * (Math.Sin(2 * Math.PI * 220 * time) + Math.Sin(2 * Math.PI * 277.2 * time) + Math.Sin(2 * Math.PI * 329.6 * time)));
            left[i] += v;
            // The slightly quieter right side keeps the two channels from being identical.
            right[i] += v * 0.9f;
        }
    }

    private static float[] Interleave(float[] left, float[] right, float level)
    {
        var frames = left.Length;
        var interleaved = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            interleaved[2 * i] = left[i] * level;
            interleaved[(2 * i) + 1] = right[i] * level;
        }

        return interleaved;
    }

    /// <summary>Writes 16-bit stereo PCM WAV.</summary>
    public static void WriteWav(string path, float[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        // Two bytes per sample; the array length already counts both channels.
        var data = interleaved.Length * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // The format block: 16 bytes long, PCM, two channels, then the sample rate, bytes per
        // second, bytes per stereo frame and bits per sample. The 4s are 2 channels times 2 bytes
        // and must change with either.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Clamped before the cast so that loud mixes saturate instead of wrapping: 1.2 becomes
            // 39320, then 32767.
            var s = (short)Math.Clamp(Math.Round(interleaved[i] * 32767), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (2 * i)), s);
        }

        File.WriteAllBytes(path, bytes);
    }

    private static void Kick(float[] l, float[] r, double at, float amp)
    {
        var start = (int)Math.Round(at * SampleRate);
        var phase = 0.0;
        // Stops at the end of the buffer, so a late hit is cut short. The start has no such guard
        // and must not be negative.
        for (var i = 0; i < SampleRate * 0.25 && start + i < l.Length; i++)
        {
            var t = (double)i / SampleRate;
            // The pitch drops from 160 Hz towards 50 Hz, reaching about 55 Hz after 0.1 s. The
            // phase is summed sample by sample because the frequency keeps changing; multiplying
            // the current frequency by the time would bend the pitch wrongly.
            phase += 2 * Math.PI * (50 + (110 * Math.Exp(-t * 30))) / SampleRate;
            var v = (float)(amp * Math.Exp(-t * 14) * Math.Sin(phase));
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    private static void Snare(float[] l, float[] r, double at, float amp, Random random)
    {
        var start = (int)Math.Round(at * SampleRate);
        for (var i = 0; i < SampleRate * 0.18 && start + i < l.Length; i++)
        {
            var t = (double)i / SampleRate;
            var noise = (random.NextDouble() * 2) - 1;
            // Mostly noise with a 190 Hz body; the decay is down to about 2% when the loop ends,
            // so the cut is barely a step.
            var v = (float)(amp * Math.Exp(-t * 22) * ((0.7 * noise) + (0.3 * Math.Sin(2 * Math.PI * 190 * t))));
            l[start + i] += v;
            r[start + i] += v * 0.95f;
        }
    }

    private static void Hat(float[] l, float[] r, double at, float amp, Random random)
    {
        var start = (int)Math.Round(at * SampleRate);
        var previous = 0.0;
        for (var i = 0; i < SampleRate * 0.05 && start + i < l.Length; i++)
        {
            var t = (double)i / SampleRate;
            var white = (random.NextDouble() * 2) - 1;
            var high = white - previous; // a first difference: the top octaves
            previous = white;
            // The difference of two noise values spans -2 to 2, so a peak can reach nearly twice
            // amp before the decay.
            var v = (float)(amp * Math.Exp(-t * 90) * high);
            l[start + i] += v * 0.8f;
            r[start + i] += v;
        }
    }

    private static void Tone(float[] l, float[] r, double at, double length, double hz, float amp)
    {
        var start = (int)Math.Round(at * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && start + i < l.Length; i++)
        {
            var t = (double)i / SampleRate;
            // Fades in over 10 ms and out over the last 20 ms, so that the note neither starts nor
            // stops with a click.
            var envelope = Math.Min(1, t / 0.01) * Math.Min(1, (length - t) / 0.02);
            var v = (float)(amp * envelope * Math.Sin(2 * Math.PI * hz * t));
            l[start + i] += v;
            r[start + i] += v;
        }
    }
}
