using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PhotoReel.Platform.Ffmpeg;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Records RGBA frames and float PCM into an H.264/AAC MP4 through ffmpeg. Frames and samples are placed
/// by their timestamps on a constant frame rate; the caller never waits for the disk, only for the
/// encoder when it falls behind. The file appears under its final name only once ffmpeg succeeded and
/// ffprobe agrees it holds what was recorded; every other ending leaves nothing behind.
/// </summary>
/// <remarks>
/// States: recording, then finishing after <see cref="Finish"/>, then completed; failed or aborted from
/// either of the first two. This class runs the states; <see cref="FramePlacement"/> and
/// <see cref="SamplePlacement"/> place the input, <see cref="EncoderPipeline"/> encodes it and
/// <see cref="RecordingFinisher"/> turns the parts into the file.
/// </remarks>
public sealed class Mp4Recorder : IVideoRecorder
{
    private const int Recording = 0;
    private const int Finishing = 1;
    private const int Completed = 2;
    private const int FailedState = 3;
    private const int Aborted = 4;

    private readonly RecordingFormat _format;
    private readonly Action<string> _onComplete;
    private readonly Log _log;
    private readonly Mp4RecorderOptions _options;
    private readonly RecordingFiles _files;
    private readonly EncoderPipeline _pipeline;
    private readonly RecordingFinisher _finisher;
    private readonly FramePlacement _framePlacement;

    // Under _audioLock: committed from an audio thread while Finish may close it.
    private readonly SamplePlacement _samplePlacement;
    private readonly object _audioLock = new();

    private readonly object _gate = new();
    private readonly Stopwatch _elapsed = Stopwatch.StartNew();
    private int _state;
    private bool _disposed;
    private string? _failure;
    private bool _failureRaised;
    private Action<string>? _failed;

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

        _format = new RecordingFormat(width, height, frameRate, audioSampleRate, audioChannels, bitrate, keyFrameIntervalSeconds * frameRate);
        _onComplete = onComplete;
        _log = log;
        _options = options ?? new Mp4RecorderOptions();
        _framePlacement = new FramePlacement(frameRate);
        _samplePlacement = new SamplePlacement(audioSampleRate, frameRate, _options.AudioJitterTolerance);
        _files = new RecordingFiles(outputPath);
        var tools = _options.Tools;
        _pipeline = new EncoderPipeline(_format, _options, _files, log, () => Active, Fail,
            () => _samplePlacement.SamplesFor(_framePlacement.Placed));
        _finisher = new RecordingFinisher(_format, _options, tools, _files, _pipeline, log, () => Volatile.Read(ref _state) == Finishing);
        Start(tools);
    }

    /// <summary>
    /// Raised once, on a recorder thread, when the recording cannot be completed; the argument is the reason.
    /// A handler added after the failure was raised is called at once with that reason; by then the
    /// temporary files are gone.
    /// </summary>
    public event Action<string>? Failed
    {
        add
        {
            string? reason;
            lock (_gate)
            {
                if (!_failureRaised)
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

    public string OutputPath => _files.OutputPath;

    /// <summary>Frames in the video so far, repeats included.</summary>
    public long FramesWritten => _framePlacement.Placed;

    /// <summary>Frames inserted to fill timestamp gaps.</summary>
    public long FramesRepeated => _framePlacement.Repeated;

    /// <summary>Frames discarded because their slot was already filled.</summary>
    public long FramesDropped => _framePlacement.Dropped;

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
    internal int? EncoderProcessId => _pipeline.VideoEncoderId;

    /// <summary>The audio ffmpeg's process id, for tests that kill it.</summary>
    internal int? AudioEncoderProcessId => _pipeline.AudioEncoderId;

    private bool Active => Volatile.Read(ref _state) is Recording or Finishing;

    /// <summary>Whether a recording into <paramref name="outputFolder"/> can work: null when fine, else a reason to show the user (see <see cref="RecorderPreflight"/>).</summary>
    public static string? Preflight(string outputFolder, Mp4RecorderOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outputFolder);
        return RecorderPreflight.Check(outputFolder, options ?? new Mp4RecorderOptions());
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
        if (rgba.Length != _format.FrameBytes)
        {
            throw new ArgumentException($"expected {_format.FrameBytes} bytes ({_format.Width}x{_format.Height} RGBA), got {rgba.Length}", nameof(rgba));
        }

        if (Volatile.Read(ref _state) != Recording)
        {
            return;
        }

        var repeats = _framePlacement.Place(timestampNs);
        if (repeats < 0)
        {
            return;
        }

        if (_pipeline.AddFrame(rgba, bottomUp, repeats))
        {
            _framePlacement.Accept(repeats);
        }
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
        lock (_audioLock)
        {
            var (silence, skip) = _samplePlacement.Place(timestampNs, frames);
            if (silence > 0)
            {
                _pipeline.AddSilence(silence);
            }

            if (skip < frames)
            {
                _pipeline.AddSamples(interleaved[(skip * channels)..], channels);
            }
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

        var frames = _framePlacement.Placed;
        long audioSamples;
        lock (_audioLock)
        {
            var padding = _samplePlacement.Close(frames);
            if (padding > 0)
            {
                _pipeline.AddSilence(padding);
            }

            audioSamples = _samplePlacement.End;
        }

        _pipeline.Complete(audioSamples);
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
        _pipeline.DisposeEncoders();
    }

    private void Start(FfmpegTools tools)
    {
        var reason = _pipeline.Start(tools, (process, what) =>
        {
            // While recording ffmpeg only ends by dying; after Finish the recorder thread judges the exit.
            if (Volatile.Read(ref _state) == Recording)
            {
                Fail(process.Reason(what));
            }
        });
        if (reason is not null)
        {
            Fail(reason);
            return;
        }

        // "SeparateEncoder" names the audio path (its own AAC ffmpeg); log readers look for it.
        _log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Recorder: recording {_format.Width}x{_format.Height} at {_format.FrameRate} fps, {_options.Preset ?? RecordingProfile.Mp4.VideoEncoding.Preset}, {_format.Bitrate / 1000} kb/s, {_format.SampleRate} Hz x{_format.Channels} audio (SeparateEncoder) to {_files.OutputPath}"));
    }

    private void FinishRecording(long frames, long audioSamples)
    {
        var finishStarted = _elapsed.Elapsed;
        try
        {
            var problem = _finisher.Prepare(frames);
            if (problem is not null)
            {
                Fail(problem);
                return;
            }

            lock (_gate)
            {
                if (_state != Finishing)
                {
                    return;
                }

                _finisher.Publish();
                _state = Completed;
            }

            _finisher.CleanUp();
            LogCounts(audioSamples);
            var size = new FileInfo(_files.OutputPath).Length / (1024.0 * 1024.0);
            _log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Recorder: saved {_files.OutputPath} ({size:0.0} MB), {(_elapsed.Elapsed - finishStarted).TotalSeconds:0.00} s after Finish"));
            InvokeSafely(_onComplete, _files.OutputPath, "completion");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Win32Exception or InvalidOperationException or JsonException)
        {
            Fail($"finishing the recording failed: {ex.Message}");
        }
        finally
        {
            if (Volatile.Read(ref _state) != Completed)
            {
                _finisher.CleanUp();
            }

            bool dispose;
            lock (_gate)
            {
                dispose = _disposed;
            }

            if (dispose)
            {
                _pipeline.DisposeEncoders();
            }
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
        }

        Teardown();
        _log.Error("Recorder: " + reason);
        long audioSamples;
        lock (_audioLock)
        {
            audioSamples = _samplePlacement.Kept;
        }

        LogCounts(audioSamples);
        lock (_gate)
        {
            handlers = _failed;
            _failed = null;
            _failureRaised = true;
        }

        if (handlers is not null)
        {
            InvokeSafely(handlers, reason, "failure");
        }
    }

    /// <summary>Stops everything after a failure or an abort and removes the temporary files.</summary>
    private void Teardown()
    {
        _pipeline.Stop();
        _finisher.KillHelper();

        // ffmpeg is gone, so nothing recreates these.
        _finisher.CleanUp();
    }

    private void LogCounts(long audioSamples)
    {
        var rate = _format.SampleRate;
        var kHz = (rate / 1000.0).ToString("0.#", CultureInfo.InvariantCulture);
        var seconds = (audioSamples / (double)rate).ToString("0.0", CultureInfo.InvariantCulture);
        long silence, trimmed;
        lock (_audioLock)
        {
            silence = _samplePlacement.SilenceFilled;
            trimmed = _samplePlacement.OverlapTrimmed;
        }

        var extra = silence == 0 && trimmed == 0
            ? string.Empty
            : string.Create(CultureInfo.InvariantCulture,
                $" ({silence / (double)rate:0.00} s of gaps filled with silence, {trimmed / (double)rate:0.00} s of overlap cut)");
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
}
