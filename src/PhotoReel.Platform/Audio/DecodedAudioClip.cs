namespace PhotoReel.Platform.Audio;

/// <summary>
/// A clip whose every sample is in memory. Disposed, it lets its samples go (five minutes of 48 kHz
/// stereo are 115 MB) even while something still holds the clip, and reads as empty.
/// </summary>
public sealed class DecodedAudioClip : AudioClip
{
    private float[] _samples;

    /// <param name="interleavedSamples">Frame-major samples; the array is kept, not copied.</param>
    public DecodedAudioClip(float[] interleavedSamples, int sampleRate, int channels)
        : base(sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        // Rejecting a partial last frame here keeps the division in FrameCount exact.
        if (interleavedSamples.Length % channels != 0)
        {
            throw new ArgumentException("Sample count is not a whole number of frames.", nameof(interleavedSamples));
        }

        _samples = interleavedSamples;
    }

    public ReadOnlyMemory<float> Samples => Volatile.Read(ref _samples);

    public override long FrameCount => Volatile.Read(ref _samples).Length / Channels;

    public override long FramesAvailable => FrameCount;

    public override bool IsComplete => true;

    public override int Read(long frameOffset, Span<float> interleavedDestination)
    {
        var samples = Volatile.Read(ref _samples);
        var frameCount = samples.Length / Channels;
        if (frameOffset < 0 || frameOffset >= frameCount)
        {
            return 0;
        }

        var frames = (int)Math.Min(interleavedDestination.Length / Channels, frameCount - frameOffset);
        samples.AsSpan((int)(frameOffset * Channels), frames * Channels).CopyTo(interleavedDestination);
        return frames;
    }

    protected override void Dispose(bool disposing) => Volatile.Write(ref _samples, []);
}
