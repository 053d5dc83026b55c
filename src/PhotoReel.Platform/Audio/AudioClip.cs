namespace PhotoReel.Platform.Audio;

/// <summary>
/// Decoded PCM audio as interleaved float samples. The player pulls frames with <see cref="Read"/>
/// from its own thread; a shortfall (a streaming clip not decoded that far yet) is played as silence.
/// </summary>
public abstract class AudioClip : IDisposable
{
    protected AudioClip(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in sample frames (one frame = one sample per channel).</summary>
    public abstract long FrameCount { get; }

    public float LengthSeconds => (float)((double)FrameCount / SampleRate);

    /// <summary>Frames that <see cref="Read"/> can return right now.</summary>
    public abstract long FramesAvailable { get; }

    /// <summary>True once no more frames are coming: every frame is available, or decoding stopped.</summary>
    public abstract bool IsComplete { get; }

    /// <summary>
    /// Copies frames starting at <paramref name="frameOffset"/> into <paramref name="interleavedDestination"/>
    /// (as many whole frames as fit) and returns the number of frames copied: 0 past the end or before
    /// the start. Samples past the returned count are left untouched. Never blocks and never throws.
    /// </summary>
    public abstract int Read(long frameOffset, Span<float> interleavedDestination);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
