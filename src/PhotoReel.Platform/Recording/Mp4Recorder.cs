using System.Buffers;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Records RGBA frames and float PCM into an H.264/AAC MP4 through ffmpeg. Frames and samples are placed
/// by their timestamps on a constant frame rate; the caller never waits for the disk, only for the
/// encoder when it falls behind. The file appears under its final name only once ffmpeg succeeded and
/// ffprobe agrees it holds what was recorded; every other ending leaves nothing behind.
/// </summary>
public sealed class Mp4Recorder : IVideoRecorder
{
    private const int Recording = 0;
    private const int Finishing = 1;
    private const int Completed = 2;
    private const int FailedState = 3;
    private const int Aborted = 4;

    private readonly int _width;
    private readonly int _height;
    private readonly int _frameRate;
    private readonly int _sampleRate;
    private readonly int _channels;
    private readonly int _bitrate;
    private readonly int _keyFrameInterval;
    private readonly int _frameBytes;
    private readonly Action<string> _onComplete;
    private readonly string _outputPath;
    private readonly string _folder;
    private readonly Log _log;
    private readonly Mp4RecorderOptions _options;
    private readonly AudioTransport _transport;

    // The video ffmpeg's output: the finished file (FIFO) or video only (the others).
    private readonly string _encodePath;

    // Raw f32le audio (temp file), or the FIFO an ffmpeg reads it from.
    private readonly string _audioPath;

    // Separate encoder: its AAC output.
    private readonly string? _encodedAudioPath;

    // Temp file and separate encoder: the muxed result.
    private readonly string? _muxPath;
    private readonly string? _fifoFolder;

    private readonly object _gate = new();
    private readonly BoundedQueue<VideoItem> _frames;
    private readonly BoundedQueue<AudioItem> _samples = new(int.MaxValue);
    private readonly ConcurrentBag<byte[]> _framePool = new();
    private readonly object _audioLock = new();
    private readonly Stopwatch _elapsed = Stopwatch.StartNew();
    private readonly byte[] _zeros = new byte[1 << 16];

    private string? _ffmpeg;
    private string? _ffprobe;
    private FfmpegProcess? _encoder;
    private FfmpegProcess? _audioEncoder;
    private Process? _helper;
    private Thread? _videoThread;
    private Thread? _audioThread;
    private int _state;
    private bool _disposed;
    private string? _failure;
    private Action<string>? _failed;

    // Video placement: written by the caller's thread, read by others.
    private long _nextFrame;
    private long _repeated;
    private long _dropped;

    // Audio placement, under _audioLock.
    private long _nextSample;
    private long _silenceFilled;
    private long _overlapTrimmed;
    private bool _audioClosed;
    private long _audioLimit = long.MaxValue;
    private readonly long _audioJitterSamples;

    public Mp4Recorder(
        int width,
        int height,
        int frameRate,
        int audioSampleRate,
        int audioChannels,
        Action<string> onComplete,
        int bitrate,
        int keyFrameIntervalSeconds,
        string outputPath,
        Log log,
        Mp4RecorderOptions? options = null)
    {
        // yuv420p halves both dimensions for chroma, so they must be even.
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"frame size {width}x{height} must be positive and even");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(audioSampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(audioChannels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bitrate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(keyFrameIntervalSeconds);
        ArgumentNullException.ThrowIfNull(onComplete);
        ArgumentException.ThrowIfNullOrWhiteSpace(outputPath);
        ArgumentNullException.ThrowIfNull(log);

        _width = width;
        _height = height;
        _frameRate = frameRate;
        _sampleRate = audioSampleRate;
        _channels = audioChannels;
        _bitrate = bitrate;
        _keyFrameInterval = keyFrameIntervalSeconds * frameRate;
        _frameBytes = checked(width * height * 4);
        _onComplete = onComplete;
        _log = log;
        _options = options ?? new Mp4RecorderOptions();
        _audioJitterSamples = (long)Math.Round(_options.AudioJitterTolerance.TotalSeconds * audioSampleRate);
        _transport = _options.AudioTransport;
        _outputPath = Path.GetFullPath(outputPath);
        _folder = Path.GetDirectoryName(_outputPath) ?? Directory.GetCurrentDirectory();
        _frames = new BoundedQueue<VideoItem>(_options.QueueDepth);

        // Hidden names next to the target: same disk, so a full disk shows while recording and the
        // final rename is atomic.
        var id = Guid.NewGuid().ToString("N")[..8];
        var stem = Path.Combine(_folder, "." + Path.GetFileName(_outputPath) + "." + id);
        if (_transport == AudioTransport.TempFile)
        {
            _encodePath = stem + ".video.part";
            _audioPath = stem + ".audio.part";
            _muxPath = stem + ".part";
        }
        else
        {
            _fifoFolder = Path.Combine(Path.GetTempPath(), "photoreel-rec-" + id);
            _audioPath = Path.Combine(_fifoFolder, "audio.f32");
            if (_transport == AudioTransport.Fifo)
            {
                _encodePath = stem + ".part";
            }
            else
            {
                _encodePath = stem + ".video.part";
                _encodedAudioPath = stem + ".audio.part";
                _muxPath = stem + ".part";
            }
        }

        Start();
    }

    /// <summary>
    /// Raised once, on a recorder thread, when the recording cannot be completed; the argument is the reason.
    /// A handler added after the recorder already failed is called at once with that reason.
    /// </summary>
    public event Action<string>? Failed
    {
        add
        {
            string? reason;
            lock (_gate)
            {
                if (_state != FailedState)
                {
                    _failed += value;
                    return;
                }

                reason = _failure;
            }

            value?.Invoke(reason ?? "recording failed");
        }

        remove
        {
            lock (_gate)
            {
                _failed -= value;
            }
        }
    }

    public string OutputPath => _outputPath;

    /// <summary>Frames in the video so far, repeats included.</summary>
    public long FramesWritten => Volatile.Read(ref _nextFrame);

    /// <summary>Frames inserted to fill timestamp gaps.</summary>
    public long FramesRepeated => Volatile.Read(ref _repeated);

    /// <summary>Frames discarded because their slot was already filled.</summary>
    public long FramesDropped => Volatile.Read(ref _dropped);

    /// <summary>Why the recording failed, or null.</summary>
    public string? FailureReason
    {
        get
        {
            lock (_gate)
            {
                return _failure;
            }
        }
    }

    public bool IsFailed => Volatile.Read(ref _state) == FailedState;

    public bool IsCompleted => Volatile.Read(ref _state) == Completed;

    /// <summary>The video ffmpeg's process id, for tests that kill it.</summary>
    internal int? EncoderProcessId => _encoder?.Id;

    /// <summary>The audio ffmpeg's process id (separate encoder only), for tests that kill it.</summary>
    internal int? AudioEncoderProcessId => _audioEncoder?.Id;

    /// <summary>
    /// Checks that a recording into <paramref name="outputFolder"/> can work: ffmpeg and ffprobe present,
    /// libx264 and aac available, the folder creatable and writable, and enough free space. Creates the
    /// folder when missing. Returns null when fine, else a reason to show the user.
    /// </summary>
    public static string? Preflight(string outputFolder, Mp4RecorderOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outputFolder);
        options ??= new Mp4RecorderOptions();
        var ffmpeg = ToolProcess.Resolve(options.FfmpegPath, options.SearchPath);
        if (ffmpeg is null)
        {
            return "ffmpeg not found: install ffmpeg";
        }

        try
        {
            var (code, output, _) = ToolProcess.Run(ffmpeg, ["-hide_banner", "-encoders"], TimeSpan.FromSeconds(20));
            if (code != 0)
            {
                return $"ffmpeg does not run (exit code {code}): reinstall ffmpeg";
            }

            if (!HasEncoder(output, "libx264"))
            {
                return "ffmpeg has no libx264 encoder: install an ffmpeg built with libx264";
            }

            if (!HasEncoder(output, "aac"))
            {
                return "ffmpeg has no aac encoder: install a complete ffmpeg";
            }
        }
        catch (Win32Exception ex)
        {
            return $"ffmpeg cannot be started: {ex.Message}";
        }

        if (ToolProcess.Resolve(options.FfprobePath, options.SearchPath) is null)
        {
            return "ffprobe not found: install ffmpeg";
        }

        var folder = Path.GetFullPath(outputFolder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot create the output folder {folder}: {ex.Message}";
        }

        var probe = Path.Combine(folder, ".photoreel-write-test-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            File.WriteAllBytes(probe, new byte[4096]);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            return $"cannot write to the output folder {folder}: {ex.Message}";
        }

        try
        {
            var free = new DriveInfo(folder).AvailableFreeSpace;
            if (free < options.MinimumFreeBytes)
            {
                return $"only {free / (1024 * 1024)} MB free in {folder}: at least {options.MinimumFreeBytes / (1024 * 1024)} MB are needed";
            }
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Free space unknown: the recording itself reports a full disk.
        }

        return null;
    }

    /// <summary>
    /// Hands one frame to the recorder; the span is copied before this returns. The frame lands at
    /// index round(timestamp * fps): a gap before it repeats the previous frame, an index already
    /// written drops it. Blocks only while the encoder is a few frames behind. A no-op once the
    /// recording finished, failed or was aborted.
    /// </summary>
    /// <param name="bottomUp">Rows are stored bottom row first, as render textures are.</param>
    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs, bool bottomUp = false)
    {
        if (rgba.Length != _frameBytes)
        {
            throw new ArgumentException($"expected {_frameBytes} bytes ({_width}x{_height} RGBA), got {rgba.Length}", nameof(rgba));
        }

        if (Volatile.Read(ref _state) != Recording)
        {
            return;
        }

        var index = Math.Max(0, (long)Math.Round(timestampNs * (double)_frameRate / 1e9));
        var next = _nextFrame;
        if (index < next)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }

        var pixels = _framePool.TryTake(out var pooled) ? pooled : GC.AllocateUninitializedArray<byte>(_frameBytes);
        if (bottomUp)
        {
            var stride = _width * 4;
            for (var y = 0; y < _height; y++)
            {
                rgba.Slice((_height - 1 - y) * stride, stride).CopyTo(pixels.AsSpan(y * stride, stride));
            }
        }
        else
        {
            rgba.CopyTo(pixels);
        }

        var repeat = index - next;
        if (!_frames.Add(new VideoItem(pixels, repeat)))
        {
            _framePool.Add(pixels);
            return;
        }

        Interlocked.Add(ref _repeated, repeat);
        Volatile.Write(ref _nextFrame, index + 1);
    }

    /// <summary>
    /// Hands interleaved float samples to the recorder; safe from an audio thread and never waits for
    /// I/O. The block starts at sample round(timestamp * rate): a gap before it becomes silence, a part
    /// overlapping what was already placed is cut off. Mono and stereo are converted to the recorder's
    /// channel count.
    /// </summary>
    public void CommitSamples(ReadOnlySpan<float> interleaved, int channels, long timestampNs)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels", nameof(interleaved));
        }

        if (Volatile.Read(ref _state) != Recording || interleaved.IsEmpty)
        {
            return;
        }

        var frames = interleaved.Length / channels;
        var start = Math.Max(0, (long)Math.Round(timestampNs * (double)_sampleRate / 1e9));
        lock (_audioLock)
        {
            if (_audioClosed)
            {
                return;
            }

            // Blocks stamped a little early or late (a live frame's jitter) continue the stream as
            // they are; only a real gap or overlap moves them, so steady music does not click.
            if (Math.Abs(start - _nextSample) <= _audioJitterSamples)
            {
                start = _nextSample;
            }

            var skip = 0;
            if (start > _nextSample)
            {
                var gap = start - _nextSample;
                if (!_samples.Add(new AudioItem(null, 0, gap)))
                {
                    return;
                }

                _silenceFilled += gap;
                _nextSample = start;
            }
            else if (start < _nextSample)
            {
                skip = (int)Math.Min(frames, _nextSample - start);
                _overlapTrimmed += skip;
            }

            var keep = frames - skip;
            if (keep == 0)
            {
                return;
            }

            var buffer = ArrayPool<float>.Shared.Rent(keep * _channels);
            ConvertChannels(interleaved.Slice(skip * channels, keep * channels), channels, buffer.AsSpan(0, keep * _channels), _channels);
            if (!_samples.Add(new AudioItem(buffer, keep, 0)))
            {
                ArrayPool<float>.Shared.Return(buffer);
                return;
            }

            _nextSample += keep;
        }
    }

    /// <summary>
    /// Ends the recording without waiting. Audio is padded with silence or cut so that it ends with the
    /// video; a recorder thread then waits for ffmpeg, checks the file and calls onComplete (or raises
    /// Failed) on that thread. Call it after the last CommitFrame has returned.
    /// </summary>
    public void Finish()
    {
        lock (_gate)
        {
            if (_state != Recording)
            {
                return;
            }

            _state = Finishing;
        }

        var frames = Volatile.Read(ref _nextFrame);
        var audioSamples = (long)Math.Round(frames * (double)_sampleRate / _frameRate);
        lock (_audioLock)
        {
            _audioClosed = true;
            if (_nextSample < audioSamples)
            {
                _samples.Add(new AudioItem(null, 0, audioSamples - _nextSample));
            }

            Volatile.Write(ref _audioLimit, audioSamples);
        }

        _samples.Complete();
        _frames.Complete();
        var finisher = new Thread(() => FinishRecording(frames, audioSamples))
        {
            IsBackground = true,
            Name = "recorder finish",
        };
        finisher.Start();
    }

    /// <summary>Stops at once: kills ffmpeg and removes every temporary file. Nothing is called back.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_state is not (Recording or Finishing))
            {
                return;
            }

            _state = Aborted;
        }

        Teardown();
        _log.Write($"Recorder: aborted after {FramesWritten} frames, temporary files removed");
    }

    /// <summary>Aborts a recording that was not finished; after Finish the recorder thread completes on its own.</summary>
    public void Dispose()
    {
        bool finishing;
        lock (_gate)
        {
            _disposed = true;
            finishing = _state == Finishing;
        }

        if (finishing)
        {
            return;
        }

        Abort();
        _encoder?.Dispose();
        _audioEncoder?.Dispose();
    }

    private bool Active => Volatile.Read(ref _state) is Recording or Finishing;

    private void Start()
    {
        string? reason;
        try
        {
            reason = StartCore();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Win32Exception or InvalidOperationException)
        {
            reason = $"cannot start ffmpeg: {ex.Message}";
        }

        if (reason is not null)
        {
            Fail(reason);
        }
    }

    private string? StartCore()
    {
        _ffmpeg = ToolProcess.Resolve(_options.FfmpegPath, _options.SearchPath);
        if (_ffmpeg is null)
        {
            return "ffmpeg not found: install ffmpeg";
        }

        _ffprobe = ToolProcess.Resolve(_options.FfprobePath, _options.SearchPath);
        if (_ffprobe is null)
        {
            return "ffprobe not found: install ffmpeg";
        }

        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the output folder {_folder}: {ex.Message}";
        }

        try
        {
            // Creating ffmpeg's output here finds an unwritable folder before the first frame.
            File.WriteAllBytes(_encodePath, []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot write to the output folder {_folder}: {ex.Message}";
        }

        if (_fifoFolder is not null)
        {
            // A private folder: nobody else can open the FIFO and steal or inject audio.
            Directory.CreateDirectory(_fifoFolder);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(_fifoFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            if (Libc.MkFifo(_audioPath, 0x180) != 0)
            {
                return $"cannot create the audio FIFO {_audioPath} (errno {Marshal.GetLastPInvokeError()})";
            }
        }

        if (_encodedAudioPath is not null)
        {
            File.WriteAllBytes(_encodedAudioPath, []);
            _audioEncoder = new FfmpegProcess(_ffmpeg, AudioEncoderArguments(), redirectInput: false, OnEncoderExited);
            _audioEncoder.Start();
        }

        _encoder = new FfmpegProcess(_ffmpeg, EncoderArguments(), redirectInput: true, OnEncoderExited);
        _encoder.Start();
        var input = _encoder.Input;
        if (_options.PipeBufferBytes > 0 && input is PipeStream pipe
            && Libc.TrySetPipeSize((int)pipe.SafePipeHandle.DangerousGetHandle(), _options.PipeBufferBytes) < 0)
        {
            _log.Warning($"Recorder: could not grow the video pipe to {_options.PipeBufferBytes} bytes");
        }

        _videoThread = new Thread(() => WriteVideo(input)) { IsBackground = true, Name = "recorder video" };
        _audioThread = new Thread(_fifoFolder is null ? WriteAudioFile : WriteAudioFifo) { IsBackground = true, Name = "recorder audio" };
        _videoThread.Start();
        _audioThread.Start();
        _log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Recorder: recording {_width}x{_height} at {_frameRate} fps, {_options.Preset}, {_bitrate / 1000} kb/s, {_sampleRate} Hz x{_channels} audio ({_options.AudioTransport}) to {_outputPath}"));
        return null;
    }

    private List<string> EncoderArguments()
    {
        var fifo = _transport == AudioTransport.Fifo;
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-y" };

        // Raw inputs need no probing. ffmpeg opens its inputs one after the other and by default probes
        // each for 5 MB/5 s; with the FIFO, probing audio that the caller only sends in step with video
        // would wait on video that ffmpeg is not reading yet.
        string[] noProbe = ["-probesize", "32", "-analyzeduration", "0"];
        args.AddRange(noProbe);
        args.AddRange(["-thread_queue_size", Invariant(_options.VideoThreadQueueSize),
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{Invariant(_width)}x{Invariant(_height)}",
            "-framerate", Invariant(_frameRate), "-i", "pipe:0"]);
        args.AddRange(noProbe);
        if (fifo)
        {
            args.AddRange(["-thread_queue_size", Invariant(_options.AudioThreadQueueSize), "-f", "f32le",
                "-ar", Invariant(_sampleRate), "-ac", Invariant(_channels), "-i", _audioPath, "-map", "0:v:0", "-map", "1:a:0"]);
        }
        else
        {
            // An empty second input: ffmpeg 5.1 reads inputs on their own threads only when there are two
            // or more, and reading the pipe on the encoding thread costs about 2.5x in throughput here.
            args.AddRange(["-f", "f32le", "-ar", "8000", "-ac", "1", "-i", "/dev/null", "-map", "0:v:0"]);
        }

        // swscale converts RGBA with the BT.601 matrix in limited range; say so, so players do not guess BT.709.
        args.AddRange(["-c:v", "libx264", "-preset", _options.Preset, "-pix_fmt", "yuv420p",
            "-b:v", Invariant(_bitrate), "-g", Invariant(_keyFrameInterval),
            "-colorspace", "smpte170m", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv"]);
        var lookahead = _options.LookaheadThreads ?? (Environment.ProcessorCount > 8 ? 2 : null);
        if (lookahead is int threads && threads > 0)
        {
            args.AddRange(["-x264-params", "lookahead-threads=" + Invariant(threads)]);
        }

        if (fifo)
        {
            args.AddRange(["-c:a", "aac", "-b:a", Invariant(_options.AudioBitrate), "-movflags", "+faststart", "-shortest"]);
        }

        args.AddRange(["-f", "mp4", _encodePath]);
        return args;
    }

    private List<string> AudioEncoderArguments() =>
    [
        "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-y", "-probesize", "32", "-analyzeduration", "0",
        "-f", "f32le", "-ar", Invariant(_sampleRate), "-ac", Invariant(_channels), "-i", _audioPath,
        "-c:a", "aac", "-b:a", Invariant(_options.AudioBitrate), "-f", "mp4", _encodedAudioPath!,
    ];

    private List<string> MuxArguments()
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-y", "-i", _encodePath };
        if (_encodedAudioPath is not null)
        {
            args.AddRange(["-i", _encodedAudioPath, "-map", "0:v:0", "-map", "1:a:0", "-c", "copy"]);
        }
        else
        {
            args.AddRange(["-f", "f32le", "-ar", Invariant(_sampleRate), "-ac", Invariant(_channels), "-i", _audioPath,
                "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", Invariant(_options.AudioBitrate)]);
        }

        args.AddRange(["-movflags", "+faststart", "-shortest", "-f", "mp4", _muxPath!]);
        return args;
    }

    private void WriteVideo(Stream input)
    {
        byte[]? previous = null;
        try
        {
            while (_frames.TryTake(out var item))
            {
                var fill = previous ?? item.Pixels;
                for (long i = 0; i < item.RepeatPrevious; i++)
                {
                    input.Write(fill, 0, _frameBytes);
                }

                input.Write(item.Pixels, 0, _frameBytes);
                if (previous is not null)
                {
                    _framePool.Add(previous);
                }

                previous = item.Pixels;
            }

            if (Volatile.Read(ref _state) == Finishing)
            {
                // End of input is what makes ffmpeg finish the file.
                input.Close();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            if (Active)
            {
                Fail(_encoder!.Reason("ffmpeg stopped reading video"));
            }
        }
    }

    private void WriteAudioFile()
    {
        FileStream? file = null;
        try
        {
            lock (_gate)
            {
                // Opened under the gate so that a teardown never races a file into existence.
                if (!Active)
                {
                    return;
                }

                file = new FileStream(_audioPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            }

            var written = WriteSamples(file, holdBack: false);
            if (Volatile.Read(ref _state) == Finishing)
            {
                var limit = Volatile.Read(ref _audioLimit);
                if (written > limit)
                {
                    file.SetLength(limit * _channels * sizeof(float));
                }

                file.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (Active)
            {
                Fail($"cannot write audio to {_folder}: {ex.Message}");
            }
        }
        finally
        {
            CloseQuietly(file);
        }
    }

    private void WriteAudioFifo()
    {
        FileStream? fifo = null;
        try
        {
            // Opening without blocking: a blocked open could not be interrupted if ffmpeg never gets
            // to this input.
            var reader = _audioEncoder ?? _encoder!;
            int fd;
            while ((fd = Libc.Open(_audioPath, Libc.OWriteOnly | Libc.ONonBlock | Libc.OCloseOnExec)) < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno != Libc.ENxio)
                {
                    if (Active)
                    {
                        Fail($"cannot open the audio FIFO (errno {errno})");
                    }

                    return;
                }

                if (!Active || reader.HasExited)
                {
                    return;
                }

                Thread.Sleep(5);
            }

            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (_options.PipeBufferBytes > 0)
            {
                Libc.TrySetPipeSize(fd, _options.PipeBufferBytes);
            }

            var flags = Libc.Fcntl(fd, Libc.FGetFl, 0);
            Libc.Fcntl(fd, Libc.FSetFl, flags & ~Libc.ONonBlock);
            fifo = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            WriteSamples(fifo, holdBack: _audioEncoder is not null);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            if (Active)
            {
                Fail((_audioEncoder ?? _encoder!).Reason("ffmpeg stopped reading audio"));
            }
        }
        finally
        {
            CloseQuietly(fifo);
        }
    }

    /// <summary>
    /// Drains the sample queue into a stream, never past the end set at Finish; returns the sample frames
    /// written. With <paramref name="holdBack"/> audio also waits for the video to get there: what an
    /// encoder has been given cannot be taken back, and the end must match the video's.
    /// </summary>
    private long WriteSamples(Stream output, bool holdBack)
    {
        long written = 0;
        var frameBytes = _channels * sizeof(float);
        while (_samples.TryTake(out var item))
        {
            var frames = item.Samples is null ? item.SilenceFrames : item.Frames;
            long done = 0;
            while (done < frames)
            {
                var limit = Volatile.Read(ref _audioLimit);
                var end = limit != long.MaxValue || !holdBack ? limit : VideoSamples();
                if (end <= written)
                {
                    if (limit != long.MaxValue || !Active)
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
                        output.Write(_zeros, 0, chunk);
                        bytes -= chunk;
                    }
                }
                else
                {
                    output.Write(MemoryMarshal.AsBytes(item.Samples.AsSpan((int)done * _channels, (int)count * _channels)));
                }

                done += count;
                written += count;
            }

            if (item.Samples is not null)
            {
                ArrayPool<float>.Shared.Return(item.Samples);
            }
        }

        return written;
    }

    private long VideoSamples() => (long)Math.Round(Volatile.Read(ref _nextFrame) * (double)_sampleRate / _frameRate);

    private void FinishRecording(long frames, long audioSamples)
    {
        var finishStarted = _elapsed.Elapsed;
        try
        {
            if (frames == 0)
            {
                Fail("no frames were recorded");
                return;
            }

            // The writers end once their queues are drained; a hung ffmpeg would keep them blocked.
            if (_videoThread?.Join(_options.StepTimeout) == false || _audioThread?.Join(_options.StepTimeout) == false)
            {
                Fail($"ffmpeg stopped taking input for {_options.StepTimeout.TotalSeconds:0} s");
                return;
            }

            foreach (var (encoder, what) in new[] { (_encoder!, "encoding video failed"), (_audioEncoder, "encoding audio failed") })
            {
                if (encoder is null)
                {
                    continue;
                }

                if (!encoder.WaitForExit(_options.StepTimeout))
                {
                    Fail($"ffmpeg did not finish within {_options.StepTimeout.TotalSeconds:0} s");
                    return;
                }

                if (!Active)
                {
                    return;
                }

                if (encoder.ExitCode != 0)
                {
                    Fail(encoder.Reason(what));
                    return;
                }
            }

            var result = _encodePath;
            if (_muxPath is not null)
            {
                var (code, _, error) = RunHelper(_ffmpeg!, MuxArguments());
                if (!Active)
                {
                    return;
                }

                if (code != 0)
                {
                    Fail($"adding the audio failed (ffmpeg exit code {code}): {ToolProcess.LastLine(error)}");
                    return;
                }

                result = _muxPath;
            }

            var (probeCode, json, probeError) = RunHelper(_ffprobe!, ["-v", "error", "-print_format", "json", "-show_streams", result]);
            if (!Active)
            {
                return;
            }

            if (probeCode != 0)
            {
                Fail($"self-check could not read the file: {ToolProcess.LastLine(probeError)}");
                return;
            }

            var check = Mp4Check.Parse(json);
            var problem = check.Problem(_width, _height, _frameRate, frames);
            if (problem is not null)
            {
                Fail("self-check failed: " + problem);
                return;
            }

            if (check.VideoFrames != frames)
            {
                _log.Warning($"Recorder: the file holds {check.VideoFrames} frames, {frames} were recorded");
            }

            lock (_gate)
            {
                if (_state != Finishing)
                {
                    return;
                }

                File.Move(result, _outputPath, overwrite: true);
                _state = Completed;
            }

            DeleteTemps();
            LogCounts(audioSamples);
            var size = new FileInfo(_outputPath).Length / (1024.0 * 1024.0);
            _log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Recorder: saved {_outputPath} ({size:0.0} MB), {(_elapsed.Elapsed - finishStarted).TotalSeconds:0.00} s after Finish"));
            InvokeSafely(_onComplete, _outputPath, "completion");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Win32Exception or InvalidOperationException or JsonException)
        {
            Fail($"finishing the recording failed: {ex.Message}");
        }
        finally
        {
            if (Volatile.Read(ref _state) != Completed)
            {
                // A helper may have created its output after an abort removed the rest.
                DeleteTemps();
            }

            bool dispose;
            lock (_gate)
            {
                dispose = _disposed;
            }

            if (dispose)
            {
                _encoder?.Dispose();
                _audioEncoder?.Dispose();
            }
        }
    }

    private (int ExitCode, string Output, string Error) RunHelper(string executable, List<string> arguments) =>
        ToolProcess.Run(executable, arguments, _options.StepTimeout, process =>
        {
            bool kill;
            lock (_gate)
            {
                _helper = process;
                kill = process is not null && _state != Finishing;
            }

            if (kill)
            {
                ToolProcess.KillQuietly(process);
            }
        });

    private void OnEncoderExited(FfmpegProcess process)
    {
        // While recording ffmpeg only ends by dying; after Finish the recorder thread judges the exit.
        if (Volatile.Read(ref _state) == Recording)
        {
            Fail(process.Reason(process == _audioEncoder ? "the audio encoder stopped during the recording" : "ffmpeg stopped during the recording"));
        }
    }

    private void Fail(string reason)
    {
        Action<string>? handlers;
        lock (_gate)
        {
            if (_state is not (Recording or Finishing))
            {
                return;
            }

            _state = FailedState;
            _failure = reason;
            handlers = _failed;
            _failed = null;
        }

        Teardown();
        _log.Error("Recorder: " + reason);
        long audioSamples;
        lock (_audioLock)
        {
            audioSamples = Math.Min(_nextSample, Volatile.Read(ref _audioLimit));
        }

        LogCounts(audioSamples);
        if (handlers is not null)
        {
            InvokeSafely(handlers, reason, "failure");
        }
    }

    /// <summary>Stops everything after a failure or an abort and removes the temporary files.</summary>
    private void Teardown()
    {
        _frames.Close();
        _samples.Close();
        Process? helper;
        lock (_gate)
        {
            helper = _helper;
        }

        _encoder?.Kill();
        _audioEncoder?.Kill();
        ToolProcess.KillQuietly(helper);
        _encoder?.WaitForExit(TimeSpan.FromSeconds(5));
        _audioEncoder?.WaitForExit(TimeSpan.FromSeconds(5));
        WaitQuietly(helper);

        // ffmpeg is gone, so nothing recreates these.
        DeleteTemps();
    }

    private void DeleteTemps()
    {
        TryDelete(_encodePath);
        if (_fifoFolder is null)
        {
            TryDelete(_audioPath);
        }

        if (_encodedAudioPath is not null)
        {
            TryDelete(_encodedAudioPath);
        }

        if (_muxPath is not null)
        {
            TryDelete(_muxPath);
        }

        if (_fifoFolder is not null)
        {
            try
            {
                if (Directory.Exists(_fifoFolder))
                {
                    Directory.Delete(_fifoFolder, recursive: true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Recorder: could not remove {_fifoFolder}: {ex.Message}");
            }
        }
    }

    private void LogCounts(long audioSamples)
    {
        var kHz = (_sampleRate / 1000.0).ToString("0.#", CultureInfo.InvariantCulture);
        var seconds = (audioSamples / (double)_sampleRate).ToString("0.0", CultureInfo.InvariantCulture);
        long silence, trimmed;
        lock (_audioLock)
        {
            silence = _silenceFilled;
            trimmed = _overlapTrimmed;
        }

        var extra = silence == 0 && trimmed == 0
            ? string.Empty
            : string.Create(CultureInfo.InvariantCulture,
                $" ({silence / (double)_sampleRate:0.00} s of gaps filled with silence, {trimmed / (double)_sampleRate:0.00} s of overlap cut)");
        _log.Write($"Recorder: {FramesWritten} frames written, {FramesRepeated} repeated, {FramesDropped} dropped, {kHz} kHz audio {seconds} s{extra}");
    }

    private void InvokeSafely(Action<string> handler, string argument, string what)
    {
        try
        {
            handler(argument);
        }
#pragma warning disable CA1031 // A throwing handler must not take down the recorder thread.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _log.Error($"Recorder: the {what} handler threw {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static void ConvertChannels(ReadOnlySpan<float> source, int sourceChannels, Span<float> target, int targetChannels)
    {
        if (sourceChannels == targetChannels)
        {
            source.CopyTo(target);
            return;
        }

        var frames = source.Length / sourceChannels;
        if (targetChannels == 1)
        {
            var scale = 1f / sourceChannels;
            for (var f = 0; f < frames; f++)
            {
                var sum = 0f;
                for (var c = 0; c < sourceChannels; c++)
                {
                    sum += source[(f * sourceChannels) + c];
                }

                target[f] = sum * scale;
            }

            return;
        }

        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < targetChannels; c++)
            {
                // Mono spreads to every channel; otherwise channels map one to one and missing ones stay silent.
                target[(f * targetChannels) + c] = sourceChannels == 1
                    ? source[f]
                    : c < sourceChannels ? source[(f * sourceChannels) + c] : 0f;
            }
        }
    }

    private static bool HasEncoder(string encoderList, string name)
    {
        foreach (var line in encoderList.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[1] == name)
            {
                return true;
            }
        }

        return false;
    }

    private static void WaitQuietly(Process? process)
    {
        try
        {
            process?.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
        {
            // Never started or already disposed.
        }
    }

    private static void CloseQuietly(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // The write error that matters was already reported.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gone already, or the folder vanished with it.
        }
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private readonly record struct VideoItem(byte[] Pixels, long RepeatPrevious);

    private readonly record struct AudioItem(float[]? Samples, int Frames, long SilenceFrames);
}
