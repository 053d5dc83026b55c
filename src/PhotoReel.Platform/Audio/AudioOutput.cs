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

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
