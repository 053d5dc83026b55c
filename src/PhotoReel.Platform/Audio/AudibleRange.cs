namespace PhotoReel.Platform.Audio;

/// <summary>
/// The frames of a clip that carry its music: a long silence before the first sound or after the
/// last (a track padded to a length, a hidden track's gap) is left out, so a loop runs the music
/// into itself instead of into seconds of nothing. Only the ends are looked at: a quiet passage
/// inside the music stays part of it.
/// </summary>
public readonly record struct AudibleRange(long FromFrame, long ToFrame)
{
    /// <summary>Silence at an end counts only from this long on: shorter gaps are the track's own breath.</summary>
    public const double LongSilenceSeconds = 1;

    /// <summary>A sample under this (-60 dBFS) is silence.</summary>
    public const float SilentBelow = 0.001f;

    private const int ScanFrames = 1 << 14;

    public long Frames => ToFrame - FromFrame;

    /// <summary>The whole of <paramref name="clip"/>.</summary>
    public static AudibleRange Whole(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new AudibleRange(0, clip.FrameCount);
    }

    /// <summary>
    /// The clip less a silent head and a silent tail of <see cref="LongSilenceSeconds"/> or more;
    /// the whole clip when it has neither, or is silent throughout (nothing to tell music by).
    /// </summary>
    public static AudibleRange Find(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var length = clip.FrameCount;
        var first = FirstSound(clip, 0, length);
        if (first < 0)
        {
            return Whole(clip);
        }

        var last = LastSound(clip, first, length);
        var longSilence = (long)(LongSilenceSeconds * clip.SampleRate);
        var from = first >= longSilence ? first : 0;
        var to = length - (last + 1) >= longSilence ? last + 1 : length;
        return new AudibleRange(from, to);
    }

    private static long FirstSound(AudioClip clip, long from, long to)
    {
        var ch = clip.Channels;
        var block = new float[ScanFrames * ch];
        for (var at = from; at < to; at += ScanFrames)
        {
            var got = clip.Read(at, block);
            for (var i = 0; i < got * ch; i++)
            {
                if (Math.Abs(block[i]) >= SilentBelow)
                {
                    return at + (i / ch);
                }
            }
        }

        return -1;
    }

    private static long LastSound(AudioClip clip, long from, long to)
    {
        var ch = clip.Channels;
        var block = new float[ScanFrames * ch];
        for (var end = to; end > from; end -= ScanFrames)
        {
            var at = Math.Max(from, end - ScanFrames);
            var got = clip.Read(at, block.AsSpan(0, (int)(end - at) * ch));
            for (var i = (got * ch) - 1; i >= 0; i--)
            {
                if (Math.Abs(block[i]) >= SilentBelow)
                {
                    return at + (i / ch);
                }
            }
        }

        return from;
    }
}
