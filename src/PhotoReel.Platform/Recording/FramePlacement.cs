namespace PhotoReel.Platform.Recording;

/// <summary>
/// Places frames on a constant frame rate by their timestamps: a frame lands at index
/// round(timestamp * fps). A gap before it is filled by repeating the previous frame; a frame whose
/// index is already taken is dropped. One thread places; the counts may be read from any thread.
/// </summary>
internal sealed class FramePlacement
{
    private readonly int _frameRate;
    private long _next;
    private long _repeated;
    private long _dropped;

    public FramePlacement(int frameRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        _frameRate = frameRate;
    }

    /// <summary>Frames in the video so far, repeats included.</summary>
    public long Placed => Volatile.Read(ref _next);

    /// <summary>Frames inserted to fill timestamp gaps.</summary>
    public long Repeated => Volatile.Read(ref _repeated);

    /// <summary>Frames discarded because their slot was already filled.</summary>
    public long Dropped => Volatile.Read(ref _dropped);

    /// <summary>
    /// How many copies of the previous frame go before a frame stamped <paramref name="timestampNs"/>
    /// (0 when it is on time), or -1 when it is dropped. Nothing moves until <see cref="Accept"/>.
    /// </summary>
    public long Place(long timestampNs)
    {
        var index = Math.Max(0, (long)Math.Round(timestampNs * (double)_frameRate / 1e9));
        var next = _next;
        if (index < next)
        {
            Interlocked.Increment(ref _dropped);
            return -1;
        }

        return index - next;
    }

    /// <summary>The frame <see cref="Place"/> gave <paramref name="repeats"/> for is in the video.</summary>
    public void Accept(long repeats)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(repeats);
        Interlocked.Add(ref _repeated, repeats);
        Volatile.Write(ref _next, _next + repeats + 1);
    }
}
