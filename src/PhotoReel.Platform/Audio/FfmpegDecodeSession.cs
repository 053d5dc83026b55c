using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// One ffmpeg process decoding one input into a <see cref="StreamingAudioClip"/> on a background
/// thread. A watchdog kills the process when it runs past the decoder's time limit, so a bad input
/// never hangs anything; the temporary input file goes when the process does.
/// </summary>
internal sealed class FfmpegDecodeSession : IDisposable
{
    public const string StoppedMessage = "stopped";

    private const int StderrLinesKept = 12;

    private readonly Process _process;
    private readonly string _inputPath;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Guarded by a lock on itself: the process's stderr events fill it while FailureReason may
    /// read it from another thread.
    /// </summary>
    private readonly Queue<string> _stderr = new();
    /// <summary>
    /// Set by Pump after its first append. Continuations run asynchronously so that no waiter's
    /// code runs on the pump thread.
    /// </summary>
    private readonly TaskCompletionSource _firstFrames = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Timer? _watchdog;
    private CancellationTokenRegistration _cancelRegistration;
    /// <summary>
    /// Null until Run has read a valid header, which Dispose takes to mean that no pump exists to
    /// do the cleanup.
    /// </summary>
    [SuppressMessage("Usage", "CA2213:Disposable fields should be disposed", Justification = "The clip owns this session, not the other way round.")]
    private StreamingAudioClip? _clip;
    /// <summary>
    /// Both flags are set before the process is killed, so the thread that sees the output end also
    /// finds the reason. When both are set, FailureReason reports the timeout.
    /// </summary>
    private volatile bool _timedOut;
    private volatile bool _stopped;
    private int _cleanedUp;

    private FfmpegDecodeSession(Process process, string inputPath, TimeSpan timeout)
    {
        _process = process;
        _inputPath = inputPath;
        _timeout = timeout;
    }

    /// <summary>
    /// Upper bound for ffprobe. A decoder limit of 4 s gives the probe 4 s, one of 60 s gives it 10
    /// s.
    /// </summary>
    private static TimeSpan ProbeTimeout => TimeSpan.FromSeconds(10);

    public static string TimedOutMessage(TimeSpan timeout) => $"decoding took longer than {timeout.TotalSeconds:0.#} s";

    /// <summary>
    /// Starts ffmpeg on <paramref name="inputPath"/> (which the session deletes when done) and returns
    /// once the first frames are decoded, or with an error when there are none.
    /// </summary>
    /// <param name="drainOnly">The clip is only ever drained into one array (a load that is not streamed).</param>
    public static FfmpegDecodeSession? Start(FfmpegAudioDecoder decoder, string inputPath, CancellationToken cancellationToken, out string? error, bool drainOnly = false)
    {
        // The length only matters up front, so ffprobe gets a short leash.
        var probeTimeout = decoder.Timeout < ProbeTimeout ? decoder.Timeout : ProbeTimeout;
        var tools = decoder.Tools;
        var probe = Task.Run(() => FfmpegProbe.DurationSeconds(tools, inputPath, probeTimeout));
        Process process;
        try
        {
            process = tools.Start(FfmpegTool.Ffmpeg, DecodeArguments(decoder, inputPath), redirectInput: true);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            probe.Wait(ProbeTimeout, CancellationToken.None);
            TryDelete(inputPath);
            error = "ffmpeg not found: install ffmpeg";
            return null;
        }

        var session = new FfmpegDecodeSession(process, inputPath, decoder.Timeout);
        session.Run(probe, decoder.MaxSeconds, drainOnly, cancellationToken, out error);
        if (error is not null)
        {
            session.Dispose();
            session._clip?.Dispose();
            return null;
        }

        return session;
    }

    /// <summary>
    /// Not null on any session Start returns, because Run reports no error only after the clip
    /// holds frames.
    /// </summary>
    public StreamingAudioClip Clip => _clip!;

    // A track above 48 kHz (a studio master at 96 or 192 kHz) is brought down to it: nothing above
    // is heard in the video, and five minutes at 192 kHz would hold 460 MB of samples.
    private const string RatesKept = "8000|11025|12000|16000|22050|24000|32000|44100|48000";

    // The input has no extension, so ffmpeg picks the format from the bytes alone. A file rather
    // than stdin because some containers (MP4 with its index at the end) need seeking.
    private static string[] DecodeArguments(FfmpegAudioDecoder decoder, string inputPath) =>
    [
        "-hide_banner", "-nostdin", "-v", "error",
        "-i", "file:" + inputPath,
        "-map", "0:a:0",
        "-t", decoder.MaxSeconds.ToString("0.###", CultureInfo.InvariantCulture),
        "-af", "aformat=channel_layouts=mono|stereo:sample_rates=" + RatesKept,
        "-c:a", "pcm_f32le", "-f", "wav", "pipe:1",
    ];

    private void Run(Task<double?> probe, double maxSeconds, bool drainOnly, CancellationToken cancellationToken, out string? error)
    {
        _process.StandardInput.Close();
        _process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data))
            {
                return;
            }

            lock (_stderr)
            {
                _stderr.Enqueue(e.Data.Trim());
                while (_stderr.Count > StderrLinesKept)
                {
                    _stderr.Dequeue();
                }
            }
        };
        _process.BeginErrorReadLine();
        _watchdog = new Timer(_ => Kill(timedOut: true), null, _timeout, Timeout.InfiniteTimeSpan);
        _cancelRegistration = cancellationToken.Register(() => Kill(timedOut: false));

        var stdout = _process.StandardOutput.BaseStream;
        var format = WavStreamHeader.Read(stdout, out var headerError);
        if (format is null)
        {
            error = FailureReason(headerError);
            return;
        }

        var (rate, channels) = format.Value;
        double? seconds = null;
        try
        {
            seconds = probe.Wait(_timeout) ? probe.Result : null;
        }
        catch (AggregateException)
        {
            // The length stays unknown until the decode ends.
        }

        // ffmpeg has the file open (its output has begun) and ffprobe is done with it: the name
        // can go now, so nothing is left behind even if this process dies mid-decode.
        if (probe.IsCompleted)
        {
            TryDelete(_inputPath);
        }

        var expectedFrames = seconds is > 0 ? (long)(Math.Min(seconds.Value, maxSeconds) * rate) : 0;
        _clip = new StreamingAudioClip(rate, channels, expectedFrames, drainOnly) { SourceSeconds = seconds };
        _clip.AttachSource(this);

        var pump = new Thread(() => Pump(stdout, _clip)) { IsBackground = true, Name = "audio decode" };
        pump.Start();

        Task.WaitAny(new[] { _firstFrames.Task, _clip.Completion }, _timeout + TimeSpan.FromSeconds(5));
        if (_clip.FramesAvailable > 0)
        {
            error = null;
            return;
        }

        if (!_clip.IsComplete)
        {
            Kill(timedOut: true);
            _clip.Completion.Wait(TimeSpan.FromSeconds(5));
        }

        error = _clip.Error ?? "no audio samples in the file";
    }

    private void Pump(Stream stdout, StreamingAudioClip clip)
    {
        string? error = null;
        try
        {
            var frameBytes = clip.Channels * sizeof(float);
            var buffer = new byte[frameBytes * 8192];
            var samples = new float[buffer.Length / sizeof(float)];
            var filled = 0;
            while (true)
            {
                var n = stdout.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0)
                {
                    break;
                }

                filled += n;
                var whole = filled / frameBytes * frameBytes;
                if (whole == 0)
                {
                    continue;
                }

                var count = whole / sizeof(float);
                if (BitConverter.IsLittleEndian)
                {
                    MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole)).CopyTo(samples);
                }
                else
                {
                    for (var i = 0; i < count; i++)
                    {
                        samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(i * sizeof(float)));
                    }
                }

                clip.Append(samples.AsSpan(0, count));
                _firstFrames.TrySetResult();
                Buffer.BlockCopy(buffer, whole, buffer, 0, filled - whole);
                filled -= whole;
            }

            error = FailureReason(null);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException or OutOfMemoryException)
        {
            error = _stopped ? StoppedMessage : "decoder output failed: " + ex.Message;
        }
        finally
        {
            Cleanup();
            clip.Finish(error);
            clip.WriterDone();
        }
    }

    /// <summary>Waits for ffmpeg to end and says why it failed, or null when it ended well.</summary>
    private string? FailureReason(string? outputProblem)
    {
        var exited = false;
        try
        {
            exited = _process.WaitForExit(_timeout);
            if (exited)
            {
                // The timed wait does not wait for the last stderr lines.
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }

        if (!exited)
        {
            // Sets the timeout flag, so the next test returns the timeout message.
            Kill(timedOut: true);
        }

        if (_timedOut)
        {
            return TimedOutMessage(_timeout);
        }

        // The flags are tested before the exit code because a killed process would otherwise be
        // reported as an ffmpeg failure.
        if (_stopped)
        {
            return StoppedMessage;
        }

        // The -1 is reached only when Kill returned early because cleanup had already run.
        var exitCode = exited ? _process.ExitCode : -1;
        if (exitCode == 0 && outputProblem is null)
        {
            return null;
        }

        string[] lines;
        lock (_stderr)
        {
            lines = _stderr.ToArray();
        }

        // Hides the temporary path from the message. The prefixed form goes first, or "file:"
        // would be left standing in front of "input".
        var text = string.Join(" ", lines).Replace("file:" + _inputPath, "input", StringComparison.Ordinal).Replace(_inputPath, "input", StringComparison.Ordinal);
        if (text.Contains("matches no streams", StringComparison.OrdinalIgnoreCase))
        {
            return "not an audio file (it has no audio stream)";
        }

        if (text.Contains("Invalid data found", StringComparison.OrdinalIgnoreCase))
        {
            return "not an audio file (ffmpeg does not recognise the data)";
        }

        if (lines.Length > 0)
        {
            return "ffmpeg: " + lines[^1].Replace("file:" + _inputPath, "input", StringComparison.Ordinal).Replace(_inputPath, "input", StringComparison.Ordinal);
        }

        return outputProblem is not null ? "ffmpeg gave " + outputProblem : $"ffmpeg exited with code {exitCode}";
    }

    /// <summary>
    /// Called from the timer, the cancellation callback, Dispose and the waiting code. It releases
    /// nothing itself, so the thread still reading the output can finish in its own time.
    /// </summary>
    private void Kill(bool timedOut)
    {
        if (Volatile.Read(ref _cleanedUp) != 0)
        {
            return;
        }

        if (timedOut)
        {
            _timedOut = true;
        }
        else
        {
            _stopped = true;
        }

        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException or ObjectDisposedException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// The exchange lets the first caller through and turns later ones away, so Dispose and the
    /// pump may both call this.
    /// </summary>
    private void Cleanup()
    {
        if (Interlocked.Exchange(ref _cleanedUp, 1) != 0)
        {
            return;
        }

        _watchdog?.Dispose();
        _cancelRegistration.Dispose();
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Gives ffmpeg up to 2 s to end and let go of the input file before it is deleted.
                _process.WaitForExit(2000);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException or ObjectDisposedException)
        {
        }

        _process.Dispose();
        TryDelete(_inputPath);
    }

    /// <summary>
    /// A missing file is no error for File.Delete, so repeated calls are fine; a locked or
    /// protected file is left in place.
    /// </summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Stops the decode; the pump thread then finishes the clip and cleans up.</summary>
    public void Dispose()
    {
        // No pump is left to clean up in these cases, so it happens here. Otherwise the method
        // returns right after the kill, possibly before the process and file are gone.
        if (_clip is null || _clip.IsComplete)
        {
            Cleanup();
            return;
        }

        Kill(timedOut: false);
    }
}
