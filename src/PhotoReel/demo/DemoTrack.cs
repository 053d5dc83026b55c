/*
 * Synthesises a stereo track in memory and stores it as a WAV file. EnsureWritten is the way in:
 * it keeps a file that passes IsComplete, and otherwise has RenderWav encode what RenderChannels
 * mixes. RenderChannels builds four-bar layers with the Add methods, repeats them along the track,
 * adds crashes and ends with Master, which needs the finished mix. One NoiseSource runs through
 * all the noisy parts, so the order of those calls is part of the sound. The header layout is
 * shared by RenderWav and IsComplete and has to change in both.
 */
using System.Buffers.Binary;

namespace PhotoReel.Demo;

/// <summary>
/// The built-in music for the demo: a steady 120 BPM groove (four-on-the-floor kick and bass,
/// a vi-IV-I-V pad, an arpeggio, clap on 2 and 4, and a hi-hat on every beat and off-beat, which
/// puts clear energy in the top octave on every beat for the music-reactive visuals). Rendered
/// from a fixed seed, so every run writes the same file.
/// </summary>
public static class DemoTrack
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    public const double BeatsPerMinute = 120;
    public const int Bars = 32;
    /// <summary>
    /// IsComplete looks at size and header only, so a change to the sound alone reaches folders
    /// that already hold the track only under a new name.
    /// </summary>
    public const string FileName = "photoreel-demo-track-2.wav";

    private const int BeatsPerBar = 4;
    private const int HeaderBytes = 44;
    private const uint Seed = 0x5EED_2024;

    public static double BeatSeconds => 60.0 / BeatsPerMinute;

    /// <summary>
    /// 32 bars of 4 beats at 0.5 seconds each make 64 seconds.
    /// </summary>
    public static double LengthSeconds => Bars * BeatsPerBar * BeatSeconds;

    /// <summary>
    /// 64 seconds at 44100 Hz are 2,822,400 frames, or 11,289,600 bytes of sample data.
    /// </summary>
    private static int FrameCount => (int)Math.Round(LengthSeconds * SampleRate);

    // Am7 - Fmaj7 - C - G, voiced close together so the pad moves smoothly (MIDI note numbers).
    private static readonly int[][] ChordNotes =
    [
        [57, 60, 64, 67],
        [53, 57, 60, 64],
        [52, 55, 60, 64],
        [55, 59, 62, 67],
    ];

    /// <summary>
    /// One root per bar, in step with ChordNotes, so both arrays need the same length. The first,
    /// 45, is an A at 110 Hz.
    /// </summary>
    private static readonly int[] BassRoots = [45, 41, 48, 43];

    /// <summary>Writes the track into <paramref name="folder"/> unless a complete copy is already there; returns its path.</summary>
    public static string EnsureWritten(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        if (IsComplete(path))
        {
            return path;
        }

        // A temporary name and a rename: a reader never sees half a file, even if two runs race.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, RenderWav());
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes only what a
            // failed write or move left behind. The exception still reaches the caller.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }

        return path;
    }

    /// <summary>
    /// Compares the length first, which avoids opening a file of the wrong size, and then checks
    /// the header fields. A file that can't be read counts as incomplete, so the caller renders it
    /// again.
    /// </summary>
    internal static bool IsComplete(string path)
    {
        try
        {
            var info = new FileInfo(path);
            var dataBytes = (long)FrameCount * Channels * sizeof(short);
            if (!info.Exists || info.Length != HeaderBytes + dataBytes)
            {
                return false;
            }

            var header = new byte[HeaderBytes];
            using (var stream = File.OpenRead(path))
            {
                // If the file shrinks after the length check, this throws EndOfStreamException,
                // which is an IOException and so ends in false.
                stream.ReadExactly(header);
            }

            // These offsets mirror the ones RenderWav writes: sample rate at 24, data tag at 36,
            // data size at 40.
            return header.AsSpan(0, 4).SequenceEqual("RIFF"u8)
                && header.AsSpan(8, 8).SequenceEqual("WAVEfmt "u8)
                && BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(24)) == SampleRate
                && header.AsSpan(36, 4).SequenceEqual("data"u8)
                && BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(40)) == dataBytes;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The whole file: a 16-bit PCM WAV header followed by the samples.</summary>
    internal static byte[] RenderWav()
    {
        var (left, right) = RenderChannels();
        var frames = left.Length;
        var dataBytes = frames * Channels * sizeof(short);
        var wav = new byte[HeaderBytes + dataBytes];
        var h = wav.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes of the file, so it is the 44-byte header less
        // 8, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        // The format chunk holds 16 bytes, and the format code 1 that follows means plain PCM.
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        // Bytes per second: 44100 frames of 4 bytes give 176,400.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], Channels * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);

        var o = HeaderBytes;
        for (var i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[o..], ToPcm(left[i]));
            BinaryPrimitives.WriteInt16LittleEndian(h[(o + 2)..], ToPcm(right[i]));
            // A frame is two 16-bit samples, left then right.
            o += 4;
        }

        return wav;
    }

    /// <summary>
    /// Clamping comes before the cast, so a value beyond full scale sticks at 32767 or -32767
    /// instead of wrapping to the other sign.
    /// </summary>
    private static short ToPcm(float x) => (short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f);

    internal static (float[] Left, float[] Right) RenderChannels()
    {
        // The music repeats every four bars, so each layer is rendered once as a seamless loop
        // (tails wrap round to the start) and laid down as often as the arrangement wants it.
        var beat = BeatSeconds;
        // Four bars last 8 seconds, or 352,800 frames. Layers that may be swapped or faded later
        // get buffers of their own.
        var loop = new Layer(Frame(ChordNotes.Length * BeatsPerBar * beat));
        var hatsClosed = new Layer(loop.Frames);
        var hatsOpen = new Layer(loop.Frames);
        var arpeggio = new Layer(loop.Frames);
        var pad = new Layer(loop.Frames);
        // Passed by ref everywhere because it is a struct: a copy would replay the same noise in
        // each part. Moving one of the calls below changes all the noise after it.
        var random = new NoiseSource(Seed);
        var wave = SoftSawTable();

        for (var bar = 0; bar < ChordNotes.Length; bar++)
        {
            var barStart = bar * BeatsPerBar * beat;
            AddPadChord(pad, wave, ChordNotes[bar], barStart, BeatsPerBar * beat, ref random);
            AddArpeggio(arpeggio, ChordNotes[bar], barStart, beat);
        }

        for (var b = 0; b < ChordNotes.Length * BeatsPerBar; b++)
        {
            var t = b * beat;
            AddKick(loop, t, ref random);
            AddBass(loop, BassRoots[b / BeatsPerBar], b % BeatsPerBar, t);
            // Beats are counted from zero, so odd numbers are beats 2 and 4 of a bar.
            if (b % 2 == 1)
            {
                AddClap(loop, t, ref random);
            }

            AddHat(hatsClosed, t, onBeat: true, open: false, ref random);
            AddHat(hatsClosed, t + beat / 2, onBeat: false, open: false, ref random);
            AddHat(hatsOpen, t, onBeat: true, open: false, ref random);
            // Both hat layers are complete patterns; they differ in this off-beat, which rings
            // open after beats 2 and 4. The arrangement can therefore swap one layer for the
            // other.
            AddHat(hatsOpen, t + beat / 2, onBeat: false, open: b % 2 == 1, ref random);
        }

        // The pad ducks under each kick, which gives the groove its pulse.
        var beatFrames = Frame(beat);
        var duck = new float[beatFrames];
        for (var i = 0; i < beatFrames; i++)
        {
            // The gain starts at 0.45 on the kick and climbs back with a time constant of 0.11
            // seconds, when it has reached about 0.8.
            duck[i] = (float)(1 - 0.55 * Math.Exp(-i / (double)SampleRate / 0.11));
        }

        // Only the pad is scaled, and it joins the loop after ducking, so kick, bass and clap keep
        // their level. The loop is exactly 16 beats of 22,050 frames, so the ducking restarts in
        // time.
        for (var i = 0; i < loop.Frames; i++)
        {
            loop.Left[i] += pad.Left[i] * duck[i % beatFrames];
            loop.Right[i] += pad.Right[i] * duck[i % beatFrames];
        }

        var frames = FrameCount;
        var left = new float[frames];
        var right = new float[frames];
        // Rounds up so that a part loop would still be filled, with count cutting it short. At the
        // present length it is exactly 8 cycles.
        var cycles = (frames + loop.Frames - 1) / loop.Frames;
        for (var cycle = 0; cycle < cycles; cycle++)
        {
            // Arrangement: the arpeggio fades in from bar 9, open hats lift the second half.
            var hats = cycle >= cycles / 2 ? hatsOpen : hatsClosed;
            var offset = cycle * loop.Frames;
            var count = Math.Min(loop.Frames, frames - offset);
            for (var i = 0; i < count; i++)
            {
                // Cycles 0 and 1 (bars 1 to 8) have no arpeggio, cycle 2 rises from 0.4 towards 1,
                // and from bar 13 it plays in full.
                var arp = cycle < 2 ? 0f : cycle == 2 ? 0.4f + 0.6f * i / count : 1f;
                left[offset + i] = loop.Left[i] + hats.Left[i] + arp * arpeggio.Left[i];
                right[offset + i] = loop.Right[i] + hats.Right[i] + arp * arpeggio.Right[i];
            }
        }

        var crash = new Layer(Frame(2.0));
        AddCrash(crash, 0, ref random);
        // Every second cycle puts a crash at bars 1, 9, 17 and 25. It is added straight to the
        // track rather than to the loop, which would repeat it every four bars.
        for (var cycle = 0; cycle < cycles; cycle += 2)
        {
            var offset = cycle * loop.Frames;
            for (var i = 0; i < crash.Frames && offset + i < frames; i++)
            {
                left[offset + i] += crash.Left[i];
                right[offset + i] += crash.Right[i];
            }
        }

        Master(left, right);
        return (left, right);
    }

    private static void AddKick(Layer layer, double start, ref NoiseSource random)
    {
        var first = Frame(start);
        var length = Frame(0.38);
        var phase = 0.0;
        var amplitude = 1.0;
        // The factor per sample that brings the level down to 1/e after 0.15 seconds. The other
        // parts use the same form with their own times.
        var fall = Math.Exp(-1.0 / (0.15 * SampleRate));
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SampleRate;
            // The pitch drops from 162 Hz towards 47 Hz. Summing the phase step by step keeps the
            // wave continuous while the frequency changes.
            var frequency = 47 + 115 * Math.Exp(-t / 0.032);
            phase += 2 * Math.PI * frequency / SampleRate;
            var body = Math.Sin(phase) * amplitude * Math.Min(1, t / 0.0015);
            // Noise is drawn only in the first 4 ms, so changing that limit also shifts the random
            // sequence for later sounds.
            var click = t < 0.004 ? random.Next() * 0.25 * Math.Exp(-t / 0.001) : 0;
            amplitude *= fall;
            layer.Add(first + i, (float)(0.85 * (body + click)));
        }
    }

    private static void AddBass(Layer layer, int root, int beatInBar, double start)
    {
        // Root, root, octave, fifth: it walks a little while staying on the beat.
        var note = root + beatInBar switch { 2 => 12, 3 => 7, _ => 0 };
        // The step is in cycles per sample, not radians.
        var step = MidiToHertz(note) / SampleRate;
        var first = Frame(start);
        const double Length = 0.44;
        var frames = Frame(Length);
        var norm = Math.Tanh(1.8);
        var decay = 1.0;
        var fall = Math.Exp(-1.0 / (0.3 * SampleRate));
        var cycle = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var phase = 2 * Math.PI * cycle;
            // The tanh thickens the three harmonics, and dividing by norm brings an input of 1
            // back to 1.
            var tone = Math.Tanh(1.8 * (Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase))) / norm;
            // A 6 ms rise and a 30 ms closing ramp keep both ends from clicking. At 0.44 seconds
            // the note ends before the next beat at 0.5.
            var envelope = Math.Min(1, t / 0.006) * decay * Math.Min(1, (Length - t) / 0.03);
            decay *= fall;
            cycle += step;
            if (cycle >= 1)
            {
                cycle -= 1;
            }

            layer.Add(first + i, (float)(0.3 * tone * envelope));
        }
    }

    private static void AddPadChord(Layer layer, float[] wave, int[] notes, double start, double duration, ref NoiseSource random)
    {
        const double Attack = 0.09;
        const double Release = 0.06;
        var first = Frame(start);
        var hold = Frame(duration);
        // The release runs five time constants, 0.3 seconds, past the bar line, so each chord
        // overlaps the next and the last one wraps into the first.
        var length = hold + Frame(Release * 5);
        var release = Math.Exp(-1.0 / (Release * SampleRate));
        foreach (var note in notes)
        {
            for (var voice = 0; voice < 2; voice++)
            {
                // Two voices a few cents apart, one per side, for width.
                var frequency = MidiToHertz(note) * (voice == 0 ? 0.9965 : 1.0035);
                // Table entries per sample: about 20.4 for the lower voice of note 57.
                var step = frequency / SampleRate * wave.Length;
                // A random start in the table keeps the voices from lining up. Next stays below 1,
                // so the position stays below the table's length.
                var position = (random.Next() * 0.5 + 0.5) * wave.Length;
                var target = voice == 0 ? layer.Left : layer.Right;
                var tail = 1.0;
                for (var i = 0; i < length; i++)
                {
                    var envelope = Math.Min(1, i / (Attack * SampleRate)) * tail;
                    if (i >= hold)
                    {
                        tail *= release;
                    }

                    var index = (int)position;
                    var fraction = (float)(position - index);
                    // Reads between two neighbouring entries in proportion to the fraction; the
                    // last entry's neighbour is the first, since the table is one closed cycle.
                    var a = wave[index];
                    var b = wave[index + 1 == wave.Length ? 0 : index + 1];
                    // Each voice writes to one channel directly, not through Layer.Add, so it has
                    // to wrap the index itself.
                    target[(first + i) % target.Length] += (float)(0.055 * envelope) * (a + (b - a) * fraction);
                    position += step;
                    if (position >= wave.Length)
                    {
                        position -= wave.Length;
                    }
                }
            }
        }
    }

    private static void AddArpeggio(Layer layer, int[] notes, double barStart, double beat)
    {
        // Indexes into the bar's four chord notes. The eight steps play twice over the 16
        // sixteenths of a bar.
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        var sixteenth = beat / 4;
        var length = Frame(0.22);
        var fall = Math.Exp(-1.0 / (0.08 * SampleRate));
        var brightFall = Math.Exp(-1.0 / (0.03 * SampleRate));
        for (var step = 0; step < BeatsPerBar * 4; step++)
        {
            var frequency = MidiToHertz(notes[pattern[step % pattern.Length]] + 12);
            var first = Frame(barStart + step * sixteenth);
            // Even steps lean right with gains of 0.65 left and 1.35 right, and odd steps mirror
            // that.
            var pan = step % 2 == 0 ? 0.35f : -0.35f;
            var level = step % 4 == 0 ? 0.13 : 0.1;
            // The second harmonic has its own faster fall on top of the envelope, so a note starts
            // bright and turns mellow.
            double envelope = level, bright = 0.25;
            for (var i = 0; i < length; i++)
            {
                var phase = 2 * Math.PI * frequency * i / SampleRate;
                var s = (float)(envelope * Math.Min(1, i / (0.002 * SampleRate)) * (Math.Sin(phase) + bright * Math.Sin(2 * phase)));
                envelope *= fall;
                bright *= brightFall;
                layer.Add(first + i, s * (1 - pan), s * (1 + pan));
            }
        }
    }

    private static void AddHat(Layer layer, double start, bool onBeat, bool open, ref NoiseSource random)
    {
        var decay = open ? 0.11 : onBeat ? 0.028 : 0.04;
        // Loud enough that the top octave, which drives the visuals, flashes on every hit.
        var level = (onBeat ? 0.22 : 0.3) * 0.8;
        var first = Frame(start);
        // After six time constants the envelope is at about 0.0025, low enough to stop without a
        // fade.
        var length = Frame(decay * 6);
        var fall = Math.Exp(-1.0 / (decay * SampleRate));
        double envelope = 1, l1 = 0, r1 = 0, lPrev = 0, rPrev = 0;
        for (var i = 0; i < length; i++)
        {
            // Two differences of white noise: a steep high-pass that leaves mostly the top octave.
            var ln = random.Next();
            var rn = random.Next();
            var ld = ln - lPrev;
            var rd = rn - rPrev;
            lPrev = ln;
            rPrev = rn;
            var gain = level * envelope * Math.Min(1, i / (0.0005 * SampleRate));
            // Taking the difference of the last two differences gives n - 2 × previous + the one
            // before. The old difference is replaced only after this use.
            layer.Add(first + i, (float)(gain * (ld - l1)), (float)(gain * (rd - r1)));
            l1 = ld;
            r1 = rd;
            envelope *= fall;
        }
    }

    private static void AddClap(Layer layer, double start, ref NoiseSource random)
    {
        var first = Frame(start + 0.004);
        var length = Frame(0.25);
        double lowPassed = 0, prev = 0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SampleRate;

            // Three quick bursts and a tail, band-limited to the clap's middle frequencies.
            var burst = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.0025) : 0;
            // The bursts restart every 10 ms until 30 ms, and the tail begins at 20 ms along with
            // the third. Taking the larger avoids a jump in level from adding them.
            var envelope = Math.Max(burst, t >= 0.02 ? Math.Exp(-(t - 0.02) / 0.07) : 0);
            var n = random.Next();
            var high = n - prev;
            prev = n;
            // The difference above cuts the lows and this one-pole smoothing cuts the highs,
            // leaving the middle.
            lowPassed += 0.35 * (high - lowPassed);
            layer.Add(first + i, (float)(0.5 * lowPassed * envelope));
        }
    }

    private static void AddCrash(Layer layer, double start, ref NoiseSource random)
    {
        var first = Frame(start);
        var fall = Math.Exp(-1.0 / (0.5 * SampleRate));
        double envelope = 0.045, lPrev = 0, rPrev = 0;
        // Stops at the end of the buffer instead of wrapping, because a tail folded back would
        // sound over the crash's own start.
        for (var i = 0; first + i < layer.Frames; i++)
        {
            var ln = random.Next();
            var rn = random.Next();
            var attack = Math.Min(1, i / (0.001 * SampleRate));
            layer.Left[first + i] += (float)(envelope * attack * (ln - lPrev));
            layer.Right[first + i] += (float)(envelope * attack * (rn - rPrev));
            lPrev = ln;
            rPrev = rn;
            envelope *= fall;
        }
    }

    private static void Master(float[] left, float[] right)
    {
        // Starting just above zero keeps a silent mix from dividing by zero.
        var peak = 1e-9f;
        for (var i = 0; i < left.Length; i++)
        {
            // One peak for both channels keeps the stereo balance.
            peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        }

        // Gentle saturation after normalising, then -1 dBFS; a short fade keeps the last sample from clicking.
        const float Drive = 1.3f;
        // Makes the loudest sample, which enters tanh as 1.3, come out at 0.89.
        var norm = 0.89f / MathF.Tanh(Drive);
        var fade = Frame(0.02);
        for (var i = 0; i < left.Length; i++)
        {
            // The gain over the last 882 frames runs from 1 down to 1/882.
            var gain = i >= left.Length - fade ? (left.Length - i) / (float)fade : 1f;
            left[i] = MathF.Tanh(Drive * left[i] / peak) * norm * gain;
            right[i] = MathF.Tanh(Drive * right[i] / peak) * norm * gain;
        }
    }

    /// <summary>One cycle of a saw with its harmonics rolled off: warm, and free of aliasing.</summary>
    private static float[] SoftSawTable()
    {
        var table = new float[4096];
        var max = 0f;
        for (var i = 0; i < table.Length; i++)
        {
            var x = 2 * Math.PI * i / table.Length;
            var sum = 0.0;
            for (var k = 1; k <= 10; k++)
            {
                // Ten harmonics stay far below half the sample rate: for the highest pad note, 67
                // at about 392 Hz, the tenth is near 3.9 kHz.
                sum += Math.Sin(k * x) / Math.Pow(k, 1.4);
            }

            table[i] = (float)sum;
            max = Math.Max(max, Math.Abs(table[i]));
        }

        for (var i = 0; i < table.Length; i++)
        {
            table[i] /= max;
        }

        return table;
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes make an octave, so 57 gives 220 Hz.
    /// </summary>
    private static double MidiToHertz(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    private static int Frame(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>A stereo buffer that is one loop long: writes past its end wrap round to the start.</summary>
    private sealed class Layer
    {
        public Layer(int frames)
        {
            Left = new float[frames];
            Right = new float[frames];
        }

        public float[] Left { get; }

        public float[] Right { get; }

        public int Frames => Left.Length;

        public void Add(int frame, float value) => Add(frame, value, value);

        public void Add(int frame, float left, float right)
        {
            // Frame 352,810 in a loop of 352,800 lands on 10. The frame must not be negative, as
            // the remainder would be too.
            var i = frame % Left.Length;
            Left[i] += left;
            Right[i] += right;
        }
    }

    /// <summary>xorshift32: the same noise on every platform and runtime, unlike a library generator.</summary>
    private struct NoiseSource
    {
        private uint _state;

        /// <summary>
        /// Xorshift can't leave a state of zero, so a zero seed becomes 1.
        /// </summary>
        public NoiseSource(uint seed) => _state = seed == 0 ? 1u : seed;

        /// <summary>Uniform in [-1, 1).</summary>
        public double Next()
        {
            var x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return x / 2147483648.0 - 1.0;
        }
    }
}
