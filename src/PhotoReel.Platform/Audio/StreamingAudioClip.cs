namespace PhotoReel.Platform.Audio;

/// <summary>
/// A clip that fills while a background decoder runs. Frames are kept in fixed-size chunks that
/// never move, so <see cref="Read"/> needs no lock: the decoder fills a chunk, then publishes the
/// new frame count. A clip decoded only to be drained into one array keeps its chunks outside the
/// managed heap, each given back to the system the moment it is copied, so the drain never holds
/// the track twice.
/// </summary>
public sealed unsafe class StreamingAudioClip : AudioClip
{
    internal const int ChunkFrames = 1 << 15;

    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _expectedFrames;
    private readonly bool _native;
    private float[][] _chunks = new float[8][];
    private nint[] _nativeChunks = new nint[8];
    private int _released;
    private int _writerDone;
    private long _framesAvailable;
    private volatile bool _complete;
    private volatile string? _error;
    private IDisposable? _source;
    private int _finished;
    private int _disposed;

    /// <param name="drainOnly">Only <see cref="DrainToArray"/> will read it (a load that is not streamed): its chunks live outside the managed heap.</param>
    internal StreamingAudioClip(int sampleRate, int channels, long expectedFrames, bool drainOnly = false)
        : base(sampleRate, channels)
    {
        _expectedFrames = Math.Max(0, expectedFrames);
        _native = drainOnly && OperatingSystem.IsLinux();
    }

    private int ChunkLength => ChunkFrames * Channels;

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
        var native = Volatile.Read(ref _nativeChunks);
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
            var index = (int)(frame / ChunkFrames);
            var chunk = _native ? new Span<float>((void*)native[index], ChunkLength) : chunks[index];
            var inChunk = (int)(frame % ChunkFrames);
            var count = Math.Min(frames - done, ChunkFrames - inChunk);
            chunk.Slice(inChunk * channels, count * channels).CopyTo(interleavedDestination.Slice(done * channels));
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
        var written = 0;
        while (written < frames)
        {
            var index = (int)(position / ChunkFrames);
            var inChunk = (int)(position % ChunkFrames);
            var count = Math.Min(frames - written, ChunkFrames - inChunk);
            samples.Slice(written * channels, count * channels).CopyTo(Writable(index).Slice(inChunk * channels));
            written += count;
            position += count;
        }

        // Publish only after the samples are in place.
        Volatile.Write(ref _framesAvailable, position);
    }

    /// <summary>Chunk <paramref name="index"/>, made when first written.</summary>
    private Span<float> Writable(int index)
    {
        if (_native)
        {
            var native = _nativeChunks;
            if (index >= native.Length)
            {
                Array.Resize(ref native, native.Length * 2);
                Volatile.Write(ref _nativeChunks, native);
            }

            if (native[index] == 0)
            {
                native[index] = NativeChunk.Map(ChunkLength * sizeof(float));
            }

            return new Span<float>((void*)native[index], ChunkLength);
        }

        var chunks = _chunks;
        if (index >= chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
            Volatile.Write(ref _chunks, chunks);
        }

        return chunks[index] ??= new float[ChunkLength];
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

    /// <summary>Called by the decoder thread once it writes no more; a disposed clip's chunks can go now.</summary>
    internal void WriterDone()
    {
        Interlocked.Exchange(ref _writerDone, 1);
        if (Volatile.Read(ref _disposed) != 0)
        {
            ReleaseNative();
        }
    }

    /// <summary>Gives the native chunks back, once the clip is disposed and its decoder has stopped writing.</summary>
    private void ReleaseNative()
    {
        if (!_native || Interlocked.Exchange(ref _released, 1) != 0)
        {
            return;
        }

        Volatile.Write(ref _framesAvailable, 0);
        var native = _nativeChunks;
        for (var i = 0; i < native.Length; i++)
        {
            NativeChunk.Unmap(native[i], ChunkLength * sizeof(float));
            native[i] = 0;
        }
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
    /// The samples in one array, each chunk let go once copied (at once for a drain-only clip, whose
    /// chunks are outside the managed heap), so the copy never holds the samples twice: five
    /// minutes of 48 kHz stereo are 115 MB. The clip is empty afterwards: only for a complete clip
    /// nobody else reads.
    /// </summary>
    internal float[] DrainToArray()
    {
        var frames = Volatile.Read(ref _framesAvailable);
        var chunks = Volatile.Read(ref _chunks);
        Volatile.Write(ref _framesAvailable, 0);
        var channels = Channels;
        var result = GC.AllocateUninitializedArray<float>((int)(frames * channels));
        var native = Volatile.Read(ref _nativeChunks);
        for (long done = 0, chunk = 0; done < frames; chunk++)
        {
            var count = (int)Math.Min(ChunkFrames, frames - done);
            if (_native)
            {
                new Span<float>((void*)native[chunk], count * channels).CopyTo(result.AsSpan((int)(done * channels)));
                NativeChunk.Unmap(native[chunk], ChunkLength * sizeof(float));
                native[chunk] = 0;
            }
            else
            {
                chunks[chunk].AsSpan(0, count * channels).CopyTo(result.AsSpan((int)(done * channels)));
                chunks[chunk] = null!;
            }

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
        if (Volatile.Read(ref _writerDone) != 0 || _source is null)
        {
            ReleaseNative();
        }

        base.Dispose(disposing);
    }
}
