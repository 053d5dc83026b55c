namespace PhotoReel.Platform.Audio;

/// <summary>
/// A clip that fills while a background decoder runs. Frames are kept in fixed-size chunks that
/// never move, so <see cref="Read"/> needs no lock: the decoder fills a chunk, then publishes the
/// new frame count.
/// </summary>
public sealed class StreamingAudioClip : AudioClip
{
    internal const int ChunkFrames = 1 << 15;

    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _expectedFrames;
    private float[][] _chunks = new float[8][];
    private long _framesAvailable;
    private volatile bool _complete;
    private volatile string? _error;
    private IDisposable? _source;
    private int _finished;
    private int _disposed;

    internal StreamingAudioClip(int sampleRate, int channels, long expectedFrames)
        : base(sampleRate, channels)
    {
        _expectedFrames = Math.Max(0, expectedFrames);
    }

    /// <summary>
    /// While decoding: the length the container announced (or the frames so far when it announced
    /// none, or more than it announced). Once complete: exactly the frames decoded.
    /// </summary>
    public override long FrameCount
    {
        get
        {
            var available = Volatile.Read(ref _framesAvailable);
            return _complete ? available : Math.Max(_expectedFrames, available);
        }
    }

    public override long FramesAvailable => Volatile.Read(ref _framesAvailable);

    public override bool IsComplete => _complete;

    /// <summary>True while the decoder is still producing frames.</summary>
    public bool IsDecoding => !_complete;

    /// <summary>Set when decoding stopped early (a damaged file, a timeout); the frames before it stay playable.</summary>
    public string? Error => _error;

    /// <summary>Completes (never faults) when decoding has ended, however it ended.</summary>
    public Task Completion => _completion.Task;

    public override int Read(long frameOffset, Span<float> interleavedDestination)
    {
        var available = Volatile.Read(ref _framesAvailable);
        var chunks = Volatile.Read(ref _chunks);
        if (frameOffset < 0 || frameOffset >= available)
        {
            return 0;
        }

        var channels = Channels;
        var frames = (int)Math.Min(interleavedDestination.Length / channels, available - frameOffset);
        var done = 0;
        while (done < frames)
        {
            var frame = frameOffset + done;
            var chunk = chunks[(int)(frame / ChunkFrames)];
            var inChunk = (int)(frame % ChunkFrames);
            var count = Math.Min(frames - done, ChunkFrames - inChunk);
            chunk.AsSpan(inChunk * channels, count * channels).CopyTo(interleavedDestination.Slice(done * channels));
            done += count;
        }

        return frames;
    }

    /// <summary>Called by the one decoder thread with whole frames.</summary>
    internal void Append(ReadOnlySpan<float> samples)
    {
        var channels = Channels;
        var frames = samples.Length / channels;
        var position = _framesAvailable;
        var chunks = _chunks;
        var written = 0;
        while (written < frames)
        {
            var index = (int)(position / ChunkFrames);
            if (index >= chunks.Length)
            {
                var grown = new float[chunks.Length * 2][];
                Array.Copy(chunks, grown, chunks.Length);
                chunks = grown;
                Volatile.Write(ref _chunks, chunks);
            }

            chunks[index] ??= new float[ChunkFrames * channels];
            var inChunk = (int)(position % ChunkFrames);
            var count = Math.Min(frames - written, ChunkFrames - inChunk);
            samples.Slice(written * channels, count * channels).CopyTo(chunks[index].AsSpan(inChunk * channels));
            written += count;
            position += count;
        }

        // Publish only after the samples are in place.
        Volatile.Write(ref _framesAvailable, position);
    }

    internal void Finish(string? error)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        _error = error;
        _complete = true;
        _completion.TrySetResult();
    }

    /// <summary>The decoder that fills this clip; stopped when the clip is disposed.</summary>
    internal void AttachSource(IDisposable source)
    {
        _source = source;
        if (Volatile.Read(ref _disposed) != 0)
        {
            source.Dispose();
        }
    }

    /// <summary>The length of the source as its container gave it, before any cut; null when unknown.</summary>
    internal double? SourceSeconds { get; set; }

    internal float[] ToArray()
    {
        var frames = Volatile.Read(ref _framesAvailable);
        var result = new float[frames * Channels];
        Read(0, result);
        return result;
    }

    /// <summary>
    /// The samples in one array, each chunk let go once copied, so the copy never holds the
    /// samples twice. The clip is empty afterwards: only for a complete clip nobody else reads.
    /// </summary>
    internal float[] DrainToArray()
    {
        var frames = Volatile.Read(ref _framesAvailable);
        var chunks = Volatile.Read(ref _chunks);
        Volatile.Write(ref _framesAvailable, 0);
        var channels = Channels;
        var result = GC.AllocateUninitializedArray<float>((int)(frames * channels));
        for (long done = 0, chunk = 0; done < frames; chunk++)
        {
            var count = (int)Math.Min(ChunkFrames, frames - done);
            chunks[chunk].AsSpan(0, count * channels).CopyTo(result.AsSpan((int)(done * channels)));
            chunks[chunk] = null!;
            done += count;
        }

        return result;
    }

    protected override void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _source?.Dispose();
        Finish(FfmpegDecodeSession.StoppedMessage);
        base.Dispose(disposing);
    }
}
