namespace PhotoReel.Platform.Recording;

/// <summary>
/// Places blocks of audio frames by their timestamps: a block starts at sample round(timestamp * rate).
/// A gap before it becomes silence, the part overlapping what was already placed is cut off, and at the
/// end the audio is padded or cut to the video's length, so both end within one video frame. Not
/// thread-safe: the caller holds a lock.
/// </summary>
internal sealed class SamplePlacement
{
    private readonly int _sampleRate;
    private readonly int _frameRate;
    private readonly long _jitterFrames;

    /// <param name="jitterTolerance">How far a block's timestamp may stray from where the stream has got to and still continue it.</param>
    public SamplePlacement(int sampleRate, int frameRate, TimeSpan jitterTolerance)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        _sampleRate = sampleRate;
        _frameRate = frameRate;
        _jitterFrames = (long)Math.Round(jitterTolerance.TotalSeconds * sampleRate);
    }

    /// <summary>Sample frames placed so far, gap silence included (the padding at the end is not).</summary>
    public long Placed { get; private set; }

    /// <summary>Sample frames of silence put into gaps.</summary>
    public long SilenceFilled { get; private set; }

    /// <summary>Sample frames cut because they overlapped what was placed.</summary>
    public long OverlapTrimmed { get; private set; }

    /// <summary>Where the audio ends once <see cref="Close"/> was called; long.MaxValue before.</summary>
    public long End { get; private set; } = long.MaxValue;

    public bool IsClosed => End != long.MaxValue;

    /// <summary>The sample frames that last as long as <paramref name="videoFrames"/> video frames.</summary>
    public long SamplesFor(long videoFrames) => (long)Math.Round(videoFrames * (double)_sampleRate / _frameRate);

    /// <summary>
    /// Places a block of <paramref name="frames"/> sample frames stamped <paramref name="timestampNs"/>:
    /// the silence to write before it and the frames to skip at its start (the rest follows them).
    /// After <see cref="Close"/> nothing is placed.
    /// </summary>
    public (long Silence, int Skip) Place(long timestampNs, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (IsClosed)
        {
            return (0, frames);
        }

        var start = Math.Max(0, (long)Math.Round(timestampNs * (double)_sampleRate / 1e9));

        // Blocks stamped a little early or late (a live frame's jitter) continue the stream as they
        // are; only a real gap or overlap moves them, so steady music does not click.
        if (Math.Abs(start - Placed) <= _jitterFrames)
        {
            start = Placed;
        }

        long silence = 0;
        var skip = 0;
        if (start > Placed)
        {
            silence = start - Placed;
            SilenceFilled += silence;
        }
        else if (start < Placed)
        {
            skip = (int)Math.Min(frames, Placed - start);
            OverlapTrimmed += skip;
        }

        Placed += silence + frames - skip;
        return (silence, skip);
    }

    /// <summary>
    /// Ends the audio with a video of <paramref name="videoFrames"/> frames: returns the silence that
    /// pads it to that length (0 when it is long enough; what lies past <see cref="End"/> is cut).
    /// </summary>
    public long Close(long videoFrames)
    {
        if (IsClosed)
        {
            return 0;
        }

        End = SamplesFor(videoFrames);
        return Math.Max(0, End - Placed);
    }

    /// <summary>Sample frames in the file: what was placed, never past the end.</summary>
    public long Kept => Math.Min(Placed, End);
}
