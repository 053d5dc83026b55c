namespace PhotoReel.Platform.Audio;

/// <summary>Where the mixed music goes: the sound device, a silent output paced by the clock, or a virtual one.</summary>
public abstract class AudioOutput : IDisposable
{
    protected AudioOutput(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    /// <summary>The speaker mode: 1 mono, 2 stereo.</summary>
    public int Channels { get; }

    /// <summary>How many sample frames the output takes now, given the last frame's length.</summary>
    public abstract int FramesWanted(double frameSeconds);

    /// <summary>
    /// How long, on average, a sample handed over now waits before it is heard (the device's
    /// queued buffers); 0 for an output that plays each frame's samples with that frame.
    /// </summary>
    public virtual double LatencySeconds => 0;

    /// <summary>How many blocks one frame may hand over: a device with several free buffers takes more than one.</summary>
    public virtual int MaxBlocksPerFrame => 1;

    /// <summary>Hands over mixed, interleaved samples.</summary>
    public abstract void Write(ReadOnlySpan<float> interleaved);

    /// <summary>
    /// How many of the frames handed over so far have been heard. An output that plays what it is
    /// given at once has heard them all; a device fed ahead of time trails by what it still holds.
    /// </summary>
    public virtual long FramesHeard(long framesHandedOver) => framesHandedOver;

    /// <summary>Told before each frame's hand-over whether any music plays: a device fed ahead keeps only a short lead of silence.</summary>
    public virtual void NoteMusicPlaying(bool playing)
    {
    }

    /// <summary>
    /// Drops what was handed over but not played yet (a stop is heard at once) and says up to which
    /// frame the sound still goes; null when the output cannot drop anything.
    /// </summary>
    public virtual long? DiscardQueued() => null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
