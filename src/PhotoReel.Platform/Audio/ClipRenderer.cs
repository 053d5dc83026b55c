using System.Runtime.CompilerServices;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Turns a clip into what is played from a play position: the passes of a crossfading loop, the
/// level gain by play time, and the output's rate (linear interpolation) and channels. The music
/// source plays through one, and the track's level is measured through another, so what is
/// measured is what is heard.
/// </summary>
internal sealed class ClipRenderer
{
    private float[] _clipBlock = Array.Empty<float>();
    private float[] _outBlock = Array.Empty<float>();
    private float[] _passBlock = Array.Empty<float>();
    private float[] _frameGain = Array.Empty<float>();

    /// <summary>When above 0: a complete clip plays on past its end, each pass crossfading into the next over this many seconds.</summary>
    public double LoopCrossfadeSeconds { get; set; }

    /// <summary>The part of the clip a loop runs through (the first pass plays from the clip's beginning to its end); null for the whole clip.</summary>
    public AudibleRange? Audible { get; set; }

    /// <summary>
    /// The clip from play position <paramref name="start"/> (in clip frames; before 0 is silence)
    /// at the output's rate and channels, times <paramref name="volume"/> and the level's gain; a
    /// shortfall plays as silence. Also gives the clip's own samples the block covers.
    /// </summary>
    // Measuring a track runs this over minutes of music before it has warmed up: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Render(AudioClip clip, double start, int outFrames, int outRate, int outChannels, float volume, TrackLevel level, out ReadOnlySpan<float> clipSamples)
    {
        var ratio = (double)clip.SampleRate / outRate;
        var clipFrames = (int)(Math.Floor(start + (outFrames * ratio)) - Math.Floor(start));
        var ch = clip.Channels;
        Ensure(ref _clipBlock, (clipFrames + 2) * ch);
        var firstFrame = (long)Math.Floor(start);
        Ensure(ref _frameGain, clipFrames + 2);
        var got = Read(clip, firstFrame, _clipBlock.AsSpan(0, (clipFrames + 2) * ch), _frameGain.AsSpan(0, clipFrames + 2), level);
        _clipBlock.AsSpan(got * ch, ((clipFrames + 2) - got) * ch).Clear(); // a shortfall plays as silence
        Ensure(ref _outBlock, outFrames * outChannels);
        var outBlock = _outBlock.AsSpan(0, outFrames * outChannels);
        for (var i = 0; i < outFrames; i++)
        {
            var pos = (start + (i * ratio)) - firstFrame;
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var gain = _frameGain[i0] * volume;
            if (outChannels == 1 && ch == 2)
            {
                outBlock[i] = ((_clipBlock[i0 * ch] + _clipBlock[(i0 * ch) + 1]) * 0.5f) * gain;
                continue;
            }

            for (var c = 0; c < outChannels; c++)
            {
                var sc = Math.Min(c, ch - 1);
                var a = _clipBlock[(i0 * ch) + sc];
                var b = _clipBlock[((i0 + 1) * ch) + sc];
                outBlock[(i * outChannels) + c] = (a + ((b - a) * frac)) * gain;
            }
        }

        clipSamples = _clipBlock.AsSpan(0, Math.Min(clipFrames, Math.Max(0, got)) * ch);
        return outBlock;
    }

    /// <summary>Crossfade length in frames when this clip loops with one; 0 when it does not.</summary>
    public long LoopFrames(AudioClip clip)
    {
        var (from, to) = LoopRange(clip);
        if (LoopCrossfadeSeconds <= 0 || !clip.IsComplete || to - from < 4)
        {
            return 0;
        }

        // A very short clip crossfades over a quarter of itself at most.
        return Math.Max(1, Math.Min((long)(LoopCrossfadeSeconds * clip.SampleRate), (to - from) / 4));
    }

    /// <summary>The frames a loop runs through: the audible part, inside the clip.</summary>
    public (long From, long To) LoopRange(AudioClip clip)
    {
        var length = clip.FrameCount;
        if (Audible is not { } audible)
        {
            return (0, length);
        }

        var to = Math.Clamp(audible.ToFrame, 0, length);
        return (Math.Clamp(audible.FromFrame, 0, to), to);
    }

    /// <summary>
    /// Frames from the play position <paramref name="from"/> and each frame's level gain. In a
    /// crossfading loop the first pass plays the clip up to the loop range's end; each later pass
    /// runs through the range, starting one crossfade before the last one ends: inside a crossfade
    /// the end of one pass and the start of the next add up, their weights falling and rising in
    /// straight lines. The level's gain is by play time, so it follows the loop's passes as they sound.
    /// </summary>
    // Measuring a track runs this over minutes of music before it has warmed up: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Read(AudioClip clip, long from, Span<float> destination, Span<float> gains, TrackLevel level)
    {
        var ch = clip.Channels;
        var frames = destination.Length / ch;
        var rate = (double)clip.SampleRate;
        for (var i = 0; i < frames; i++)
        {
            gains[i] = level.GainAt((from + i) / rate);
        }

        // Before the start: silence (a start the music waits for).
        var lead = (int)Math.Clamp(-from, 0, frames);
        destination[..(lead * ch)].Clear();
        if (lead == frames)
        {
            return frames;
        }

        from += lead;
        var rest = destination[(lead * ch)..];
        var crossfade = LoopFrames(clip);
        if (crossfade == 0)
        {
            var got = clip.Read(from, rest);
            return lead + got;
        }

        var (loopFrom, loopTo) = LoopRange(clip);
        var period = loopTo - loopFrom - crossfade;
        var firstEnds = loopTo - crossfade; // where the second pass starts
        Ensure(ref _passBlock, ch);
        for (var i = 0; i < frames - lead; i++)
        {
            var u = from + i;
            if (u < firstEnds)
            {
                clip.Read(u, rest.Slice(i * ch, ch));
                continue;
            }

            var into = (u - firstEnds) % period;
            var p = loopFrom + into;
            clip.Read(p, rest.Slice(i * ch, ch));
            if (into < crossfade)
            {
                var rising = (float)into / crossfade;
                var tail = _passBlock.AsSpan(0, ch);
                clip.Read(p + period, tail);
                for (var c = 0; c < ch; c++)
                {
                    rest[(i * ch) + c] = (rest[(i * ch) + c] * rising) + (tail[c] * (1 - rising));
                }
            }
        }

        return frames;
    }

    private static void Ensure(ref float[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new float[Math.Max(length, buffer.Length * 2)];
        }
    }
}
