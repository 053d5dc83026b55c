using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Interleaved float frames in native memory, written by one thread (the main thread, well ahead)
/// and drained by another (the sound device's thread). The drain side takes a raw handle and
/// touches nothing managed, allocates nothing and takes no lock, so a slow frame or a garbage
/// collection on the main thread cannot hold the device up while the ring still holds samples.
/// </summary>
public sealed unsafe class NativeSampleRing : IDisposable
{
    private RingHeader* _header;

    public NativeSampleRing(int capacityFrames, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacityFrames);
        var bytes = (nuint)sizeof(RingHeader) + ((nuint)capacity * (nuint)channels * sizeof(float));
        _header = (RingHeader*)NativeMemory.AlignedAlloc(bytes, 64);
        NativeMemory.Clear(_header, bytes);
        _header->Capacity = capacity;
        _header->Channels = channels;
    }

    /// <summary>The ring as the drain side sees it: a pointer to native memory, valid until disposed.</summary>
    public nint Handle => (nint)_header;

    public int CapacityFrames => _header->Capacity;

    public int Channels => _header->Channels;

    public long FramesWritten => Volatile.Read(ref _header->Written);

    public long FramesDrained => Volatile.Read(ref _header->Drained);

    public int QueuedFrames => (int)(FramesWritten - Math.Max(FramesDrained, Volatile.Read(ref _header->DiscardTo)));

    public int FreeFrames => CapacityFrames - QueuedFrames;

    /// <summary>Drains that found the ring short after the first write: each one is a gap in the sound.</summary>
    public long Underruns => Volatile.Read(ref _header->Underruns);

    /// <summary>Frames of silence those drains put in place of music.</summary>
    public long SilentFrames => Volatile.Read(ref _header->SilentFrames);

    /// <summary>How many times the drain side has asked, whether or not there was anything to give.</summary>
    public long Drains => Volatile.Read(ref _header->Drains);

    /// <summary>
    /// From the frames written so far on, the ring carries only silence: running dry there is no
    /// gap and is not counted. Counting starts again with <see cref="MarkMusic"/>.
    /// </summary>
    public void MarkIdle() => Volatile.Write(ref _header->IdleFrom, FramesWritten);

    /// <summary>What is written from now on is music: running dry is a gap.</summary>
    public void MarkMusic() => Volatile.Write(ref _header->IdleFrom, long.MaxValue);

    /// <summary>
    /// The drain side skips everything written so far that it has not taken yet. Returns where the
    /// sound stops: the frames taken before the discard took hold still play.
    /// </summary>
    public long DiscardQueued()
    {
        MarkIdle();
        Interlocked.Exchange(ref _header->DiscardTo, FramesWritten);
        var spin = default(SpinWait);
        while ((Volatile.Read(ref _header->Sequence) & 1) != 0)
        {
            spin.SpinOnce();
        }

        return FramesDrained;
    }

    /// <summary>Copies as many whole frames as fit; returns how many went in.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        var h = _header;
        var ch = h->Channels;
        var written = h->Written;
        var taken = Math.Max(Volatile.Read(ref h->Drained), Volatile.Read(ref h->DiscardTo));
        var frames = Math.Min(interleaved.Length / ch, h->Capacity - (int)(written - taken));
        fixed (float* source = interleaved)
        {
            CopyAround(h, written, source, frames, intoRing: true);
        }

        // Publish the samples only after they are in place.
        Volatile.Write(ref h->Written, written + frames);
        return frames;
    }

    /// <summary>Drains into a managed buffer (tests and tools; the device thread uses the handle).</summary>
    public int Drain(Span<float> destination, long timestamp)
    {
        fixed (float* p = destination)
        {
            return Drain(Handle, p, destination.Length / Channels, timestamp);
        }
    }

    /// <summary>
    /// The drain side: fills <paramref name="frames"/> frames, the part the ring lacks with silence,
    /// and notes when it ran and what it gave, for <see cref="LastDrain"/>. Returns the frames taken.
    /// </summary>
    public static int Drain(nint handle, float* destination, int frames, long timestamp)
    {
        var h = (RingHeader*)handle;

        // A sequence lock, odd while a drain runs: readers of the last drain never mix two, and a
        // discard knows where the sound stops. The full fence makes a discard set before it seen here.
        Interlocked.Increment(ref h->Sequence);
        var ch = h->Channels;
        var drained = Math.Max(h->Drained, Volatile.Read(ref h->DiscardTo));
        var written = Volatile.Read(ref h->Written);
        var take = (int)Math.Min(frames, written - drained);
        CopyAround(h, drained, destination, take, intoRing: false);

        if (take < frames)
        {
            new Span<float>(destination + (take * ch), (frames - take) * ch).Clear();
            if (written < Volatile.Read(ref h->IdleFrom))
            {
                // One gap however many pulls it lasts.
                h->Underruns += h->Starved == 0 ? 1 : 0;
                h->Starved = 1;
                h->SilentFrames += frames - take;
            }
        }
        else
        {
            h->Starved = 0;
        }

        h->LastStart = drained;
        h->LastTimestamp = timestamp;
        Volatile.Write(ref h->Drained, drained + take);
        Volatile.Write(ref h->Drains, h->Drains + 1);
        Interlocked.Increment(ref h->Sequence);
        return take;
    }

    /// <summary>The last drain: the first frame it took, the frame after its last, and when it ran (0: never).</summary>
    public (long Start, long End, long Timestamp) LastDrain()
    {
        var h = _header;
        while (true)
        {
            var before = Volatile.Read(ref h->Sequence);
            var start = h->LastStart;
            var stamp = h->LastTimestamp;
            var end = Volatile.Read(ref h->Drained);
            if ((before & 1) == 0 && Volatile.Read(ref h->Sequence) == before)
            {
                return (start, end, stamp);
            }

            Thread.SpinWait(1);
        }
    }

    public void Dispose()
    {
        if (_header is null)
        {
            return;
        }

        NativeMemory.AlignedFree(_header);
        _header = null;
        GC.SuppressFinalize(this);
    }

    private static float* Samples(RingHeader* h) => (float*)(h + 1);

    /// <summary>
    /// Copies <paramref name="frames"/> frames between the ring, from stream frame
    /// <paramref name="ringFrame"/> on, and a flat buffer, in the one or two runs the wrap makes.
    /// </summary>
    private static void CopyAround(RingHeader* h, long ringFrame, float* flat, int frames, bool intoRing)
    {
        var ch = h->Channels;
        var data = Samples(h);
        var mask = h->Capacity - 1;
        var done = 0;
        while (done < frames)
        {
            var at = (int)((ringFrame + done) & mask);
            var run = Math.Min(frames - done, h->Capacity - at);
            var inRing = data + (at * ch);
            var inFlat = flat + (done * ch);
            var bytes = (long)run * ch * sizeof(float);
            if (intoRing)
            {
                Buffer.MemoryCopy(inFlat, inRing, bytes, bytes);
            }
            else
            {
                Buffer.MemoryCopy(inRing, inFlat, bytes, bytes);
            }

            done += run;
        }
    }

    // Counters of the two sides on separate cache lines, so they do not slow each other down.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct RingHeader
    {
        [FieldOffset(0)] public int Capacity;
        [FieldOffset(4)] public int Channels;
        [FieldOffset(64)] public long Written;
        [FieldOffset(128)] public long Drained;
        [FieldOffset(136)] public long Sequence;
        [FieldOffset(144)] public long LastStart;
        [FieldOffset(152)] public long LastTimestamp;
        [FieldOffset(160)] public long Underruns;
        [FieldOffset(168)] public long SilentFrames;
        [FieldOffset(176)] public long Drains;
        [FieldOffset(184)] public long IdleFrom;
        [FieldOffset(192)] public long DiscardTo;
        [FieldOffset(200)] public long Starved;
    }
}
