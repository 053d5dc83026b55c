using System.Buffers;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using PhotoReel.Platform.Ffmpeg;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// The ffmpeg side of a recording: one ffmpeg encodes raw RGBA from its stdin to H.264, a second encodes
/// float PCM from a FIFO to AAC while recording, and a writer thread feeds each from its queue. Audio and
/// video never wait for each other, so the caller may commit them at any pace and in any order. A
/// watchdog fails the recording when a writer has been stuck in one write (or in opening the FIFO) for
/// the stall timeout: a stopped or hung ffmpeg then ends the export instead of freezing it.
/// </summary>
internal sealed class EncoderPipeline
{
    private readonly RecordingFormat _format;
    private readonly Mp4RecorderOptions _options;
    private readonly RecordingFiles _files;
    private readonly Log _log;
    private readonly Func<bool> _active;
    private readonly Action<string> _fail;
    private readonly Func<long> _videoSamples;
    private readonly BoundedQueue<VideoItem> _frames;
    private readonly BoundedQueue<AudioItem> _samples = new(int.MaxValue);
    private readonly ConcurrentBag<byte[]> _framePool = new();
    private readonly byte[] _zeros = new byte[1 << 16];
    private FfmpegProcess? _videoEncoder;
    private FfmpegProcess? _audioEncoder;
    private Thread? _videoThread;
    private Thread? _audioThread;
    private long _audioEnd = long.MaxValue;

    // Stopwatch timestamps of the blocking call each writer is in; 0 while it is not in one.
    private long _videoBusySince;
    private long _audioBusySince;

    /// <param name="active">Whether the recording still goes on (recording or finishing).</param>
    /// <param name="fail">Ends the recording with a reason; a no-op once it is over.</param>
    /// <param name="videoSamples">The sample frames the placed video lasts; audio is held back to it.</param>
    public EncoderPipeline(RecordingFormat format, Mp4RecorderOptions options, RecordingFiles files, Log log,
        Func<bool> active, Action<string> fail, Func<long> videoSamples)
    {
        _format = format;
        _options = options;
        _files = files;
        _log = log;
        _active = active;
        _fail = fail;
        _videoSamples = videoSamples;
        _frames = new BoundedQueue<VideoItem>(options.QueueDepth);
    }

    public int? VideoEncoderId => _videoEncoder?.Id;

    public int? AudioEncoderId => _audioEncoder?.Id;

    /// <summary>The encoders with what their failure is called, once started.</summary>
    public IEnumerable<(FfmpegProcess Encoder, string What)> Encoders
    {
        get
        {
            if (_videoEncoder is not null)
            {
                yield return (_videoEncoder, "encoding video failed");
            }

            if (_audioEncoder is not null)
            {
                yield return (_audioEncoder, "encoding audio failed");
            }
        }
    }

    /// <summary>
    /// Creates the parts and starts both encoders and writers; returns why that failed, or null.
    /// <paramref name="stoppedEarly"/> hears of an encoder that ended, with the reason to give if the
    /// recording was still going on.
    /// </summary>
    public string? Start(FfmpegTools tools, Action<FfmpegProcess, string> stoppedEarly)
    {
        try
        {
            foreach (var tool in new[] { FfmpegTool.Ffmpeg, FfmpegTool.Ffprobe })
            {
                if (tools.Locate(tool) is null)
                {
                    return FfmpegTools.NotFound(tool);
                }
            }

            return _files.Create(_log) ?? StartEncoders(tools, stoppedEarly);
        }
        catch (FileNotFoundException ex)
        {
            // ffmpeg went between the look-up and the start.
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Win32Exception or InvalidOperationException)
        {
            return $"cannot start ffmpeg: {ex.Message}";
        }
    }

    private string? StartEncoders(FfmpegTools tools, Action<FfmpegProcess, string> stoppedEarly)
    {
        _audioEncoder = FfmpegProcess.Start(tools, EncoderArguments.Audio(_format, _options, _files), redirectInput: false,
            process => stoppedEarly(process, "the audio encoder stopped during the recording"));
        _videoEncoder = FfmpegProcess.Start(tools, EncoderArguments.Video(_format, _options, _files), redirectInput: true,
            process => stoppedEarly(process, "ffmpeg stopped during the recording"));
        if (!_active())
        {
            // The audio encoder died before the video one started, and the teardown missed the latter.
            Stop();
            return null;
        }

        var input = _videoEncoder.Input;
        if (_options.PipeBufferBytes > 0 && input is PipeStream pipe
            && Libc.TrySetPipeSize((int)pipe.SafePipeHandle.DangerousGetHandle(), _options.PipeBufferBytes) < 0)
        {
            _log.Warning($"Recorder: could not grow the video pipe to {_options.PipeBufferBytes} bytes");
        }

        _videoThread = new Thread(() => WriteVideo(input)) { IsBackground = true, Name = "recorder video" };
        _audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "recorder audio" };
        _videoThread.Start();
        _audioThread.Start();
        new Thread(Watch) { IsBackground = true, Name = "recorder watchdog" }.Start();
        return null;
    }

    /// <summary>Why an encoder counts as stalled: what it did not do, and whether its process is stopped.</summary>
    private string StallReason(string what, FfmpegProcess? encoder)
    {
        var seconds = _options.StallTimeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);
        var state = encoder?.IsStopped == true ? "its process is stopped" : "it stopped reading";
        return $"ffmpeg stalled: the {what} encoder took no input for {seconds} s ({state})";
    }

    /// <summary>Runs while the recording goes on; a failure or an abort ends it, and so does completion.</summary>
    private void Watch()
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(_options.StallTimeout.TotalMilliseconds / 10, 20, 250));
        while (_active())
        {
            Thread.Sleep(period);
            if (Stuck(ref _videoBusySince))
            {
                _fail(StallReason("video", _videoEncoder));
            }
            else if (Stuck(ref _audioBusySince))
            {
                _fail(StallReason("audio", _audioEncoder));
            }
        }
    }

    private bool Stuck(ref long busySince)
    {
        var since = Volatile.Read(ref busySince);
        return since != 0 && Stopwatch.GetElapsedTime(since) >= _options.StallTimeout;
    }

    /// <summary>
    /// Queues a copy of a frame (turned the right way up) after <paramref name="repeatPrevious"/> copies of
    /// the one before; waits while the queue is full. False once it takes no more.
    /// </summary>
    public bool AddFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long repeatPrevious)
    {
        // Buffers come back from the writer once written, so a recording allocates only a few.
        var pixels = _framePool.TryTake(out var pooled) ? pooled : GC.AllocateUninitializedArray<byte>(_format.FrameBytes);
        if (bottomUp)
        {
            var stride = _format.Width * 4;
            for (var y = 0; y < _format.Height; y++)
            {
                rgba.Slice((_format.Height - 1 - y) * stride, stride).CopyTo(pixels.AsSpan(y * stride, stride));
            }
        }
        else
        {
            rgba.CopyTo(pixels);
        }

        if (_frames.Add(new VideoItem(pixels, repeatPrevious), _options.StallTimeout, () => ProcessLeaving.Announced, out var stalled))
        {
            return true;
        }

        _framePool.Add(pixels);
        if (stalled)
        {
            _fail(StallReason("video", _videoEncoder));
        }

        return false;
    }

    public void AddSilence(long frames) => _samples.Add(new AudioItem(null, 0, frames));

    /// <summary>Queues sample frames already in the recording's channel count; never waits.</summary>
    public void AddSamples(ReadOnlySpan<float> interleaved, int sourceChannels)
    {
        var frames = interleaved.Length / sourceChannels;
        var buffer = ArrayPool<float>.Shared.Rent(frames * _format.Channels);
        ChannelConversion.Convert(interleaved, sourceChannels, buffer.AsSpan(0, frames * _format.Channels), _format.Channels);
        if (!_samples.Add(new AudioItem(buffer, frames, 0)))
        {
            ArrayPool<float>.Shared.Return(buffer);
        }
    }

    /// <summary>No more input: audio ends at <paramref name="audioEnd"/> sample frames, and the writers close their encoders' inputs once drained.</summary>
    public void Complete(long audioEnd)
    {
        Volatile.Write(ref _audioEnd, audioEnd);
        _samples.Complete();
        _frames.Complete();
    }

    /// <summary>Waits for both writers to drain their queues; false when an encoder stopped taking input.</summary>
    public bool WaitForWriters(TimeSpan timeout) =>
        _videoThread?.Join(timeout) != false && _audioThread?.Join(timeout) != false;

    /// <summary>Drops what is queued and kills both encoders.</summary>
    public void Stop()
    {
        _frames.Close();
        _samples.Close();
        _videoEncoder?.Kill();
        _audioEncoder?.Kill();
        _videoEncoder?.WaitForExit(TimeSpan.FromSeconds(5));
        _audioEncoder?.WaitForExit(TimeSpan.FromSeconds(5));
    }

    public void DisposeEncoders()
    {
        _videoEncoder?.Dispose();
        _audioEncoder?.Dispose();
    }

    private void WriteVideo(Stream input)
    {
        var frameBytes = _format.FrameBytes;
        var planeBytes = _format.HandsOverPlanes ? I420Conversion.Bytes(_format.Width, _format.Height) : 0;
        var planes = _format.HandsOverPlanes ? new byte[planeBytes] : null;
        var previousPlanes = _format.HandsOverPlanes ? new byte[planeBytes] : null;
        byte[]? previous = null;
        try
        {
            while (_frames.TryTake(out var item))
            {
                ReadOnlySpan<byte> frame = item.Pixels.AsSpan(0, frameBytes);
                ReadOnlySpan<byte> fill = previous ?? item.Pixels;
                if (planes is not null)
                {
                    I420Conversion.FromRgba(frame, _format.Width, _format.Height, planes);
                    fill = previous is null ? planes : previousPlanes;
                    frame = planes;
                }

                for (long i = 0; i < item.RepeatPrevious; i++)
                {
                    WriteWatched(ref _videoBusySince, input, fill[..frame.Length]);
                }

                WriteWatched(ref _videoBusySince, input, frame);
                if (previous is not null)
                {
                    _framePool.Add(previous);
                }

                previous = item.Pixels;
                (planes, previousPlanes) = (previousPlanes, planes);
            }

            if (_active())
            {
                // Drained after Finish: end of input is what makes ffmpeg finish the file.
                input.Close();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            if (_active())
            {
                _fail(_videoEncoder!.Reason("ffmpeg stopped reading video"));
            }
        }
    }

    private void WriteAudio()
    {
        FileStream? fifo = null;
        try
        {
            // Opening without blocking: a blocked open could not be interrupted if ffmpeg never gets
            // to this input.
            int fd;
            Volatile.Write(ref _audioBusySince, Stopwatch.GetTimestamp());
            while ((fd = Libc.Open(_files.AudioFifo, Libc.OWriteOnly | Libc.ONonBlock | Libc.OCloseOnExec)) < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno != Libc.ENxio)
                {
                    if (_active())
                    {
                        _fail($"cannot open the audio FIFO (errno {errno})");
                    }

                    return;
                }

                if (!_active() || _audioEncoder!.HasExited)
                {
                    return;
                }

                Thread.Sleep(5);
            }

            Volatile.Write(ref _audioBusySince, 0);
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (_options.PipeBufferBytes > 0)
            {
                Libc.TrySetPipeSize(fd, _options.PipeBufferBytes);
            }

            var flags = Libc.Fcntl(fd, Libc.FGetFl, 0);
            Libc.Fcntl(fd, Libc.FSetFl, flags & ~Libc.ONonBlock);
            fifo = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            WriteSamples(fifo);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            if (_active())
            {
                _fail(_audioEncoder!.Reason("ffmpeg stopped reading audio"));
            }
        }
        finally
        {
            try
            {
                fifo?.Dispose();
            }
            catch (IOException)
            {
                // The write error that matters was already reported.
            }
        }
    }

    /// <summary>
    /// Drains the sample queue into the FIFO, never past the end set at Finish, and before that never
    /// past the video: what the encoder has been given cannot be taken back, and the ends must match.
    /// </summary>
    private void WriteSamples(Stream output)
    {
        long written = 0;
        var frameBytes = _format.Channels * sizeof(float);
        while (_samples.TryTake(out var item))
        {
            var frames = item.Samples is null ? item.SilenceFrames : item.Frames;
            long done = 0;
            while (done < frames)
            {
                var limit = Volatile.Read(ref _audioEnd);
                var end = limit != long.MaxValue ? limit : _videoSamples();
                if (end <= written)
                {
                    if (limit != long.MaxValue || !_active())
                    {
                        break;
                    }

                    Thread.Sleep(2);
                    continue;
                }

                var count = Math.Min(frames - done, end - written);
                if (item.Samples is null)
                {
                    for (var bytes = count * frameBytes; bytes > 0;)
                    {
                        var chunk = (int)Math.Min(bytes, _zeros.Length);
                        WriteWatched(ref _audioBusySince, output, _zeros.AsSpan(0, chunk));
                        bytes -= chunk;
                    }
                }
                else
                {
                    WriteWatched(ref _audioBusySince, output, MemoryMarshal.AsBytes(item.Samples.AsSpan((int)done * _format.Channels, (int)count * _format.Channels)));
                }

                done += count;
                written += count;
            }

            if (item.Samples is not null)
            {
                ArrayPool<float>.Shared.Return(item.Samples);
            }
        }
    }

    /// <summary>One write into an encoder's input, timed for the watchdog: it blocks while ffmpeg reads nothing.</summary>
    private static void WriteWatched(ref long busySince, Stream output, ReadOnlySpan<byte> bytes)
    {
        Volatile.Write(ref busySince, Stopwatch.GetTimestamp());
        output.Write(bytes);
        Volatile.Write(ref busySince, 0);
    }

    private readonly record struct VideoItem(byte[] Pixels, long RepeatPrevious);

    private readonly record struct AudioItem(float[]? Samples, int Frames, long SilenceFrames);
}
