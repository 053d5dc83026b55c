using System.Text;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Turns the bytes of an audio file (mp3, AAC/m4a, ogg vorbis, opus, flac, wav, whatever ffmpeg
/// reads) into a clip at its own sample rate, mono or stereo (more channels are mixed down to
/// stereo). The format is recognised from the bytes only. Every failure comes back as
/// <see cref="AudioDecodeResult.Error"/>; nothing here throws into the caller.
/// </summary>
public sealed class FfmpegAudioDecoder
{
    /// <summary>The ffmpeg program: a name looked up on PATH, or a path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>ffprobe, used only to learn a streaming clip's length up front.</summary>
    public string FfprobePath { get; init; } = "ffprobe";

    /// <summary>ffmpeg is killed after this long, so a bad input can never hang a load.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Audio past this point is not decoded, which bounds memory (5 minutes of 48 kHz stereo is
    /// 115 MB): a video uses at most its first 42 s, and the live window loops what there is, so
    /// a typical song plays whole and a longer one loops its first five minutes.
    /// </summary>
    public double MaxSeconds { get; init; } = 300;

    internal FfmpegTools Tools => new(FfmpegPath, FfprobePath);

    /// <summary>Decodes everything, then returns a <see cref="DecodedAudioClip"/>.</summary>
    public AudioDecodeResult Decode(ReadOnlyMemory<byte> data, CancellationToken cancellationToken = default) =>
        Finished(DecodeStreaming(data, cancellationToken), cancellationToken);

    /// <summary>
    /// Starts decoding in the background and returns a <see cref="StreamingAudioClip"/> as soon as
    /// the first samples are out (so "not audio at all" is still reported here, not later).
    /// </summary>
    public AudioDecodeResult DecodeStreaming(ReadOnlyMemory<byte> data, CancellationToken cancellationToken = default)
    {
        if (Sniff(data.Span) is { } problem)
        {
            return AudioDecodeResult.Failure(problem);
        }

        string inputPath;
        try
        {
            using var file = CreatePrivateCopy(out inputPath);
            try
            {
                file.Write(data.Span);
            }
            catch
            {
                file.Dispose();
                FfmpegDecodeSession.TryDelete(inputPath);
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return AudioDecodeResult.Failure("cannot write a temporary file for the decoder: " + ex.Message);
        }

        return DecodeCopy(inputPath, streaming: true, cancellationToken);
    }

    /// <summary>
    /// Decodes a copy made by <see cref="CreatePrivateCopy"/>, which this takes over and deletes:
    /// streaming, or to the end when <paramref name="streaming"/> is false.
    /// </summary>
    internal AudioDecodeResult DecodeCopy(string inputPath, bool streaming, CancellationToken cancellationToken)
    {
        try
        {
            var head = new byte[1024];
            int got;
            using (var file = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
            {
                got = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            }

            if (Sniff(head.AsSpan(0, got)) is { } problem)
            {
                FfmpegDecodeSession.TryDelete(inputPath);
                return AudioDecodeResult.Failure(problem);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FfmpegDecodeSession.TryDelete(inputPath);
            return AudioDecodeResult.Failure("cannot read the temporary file for the decoder: " + ex.Message);
        }

        var session = FfmpegDecodeSession.Start(this, inputPath, cancellationToken, out var error, drainOnly: !streaming);
        var started = session is null ? AudioDecodeResult.Failure(error ?? "decoding failed") : AudioDecodeResult.Success(session.Clip, CutNote(session.Clip));
        return streaming ? started : Finished(started, cancellationToken);
    }

    /// <summary>
    /// A new private (0600) temporary file for a track's bytes, without an extension: ffmpeg then
    /// goes by content alone. The decode that is handed its path deletes it.
    /// </summary>
    internal static FileStream CreatePrivateCopy(out string path)
    {
        path = PrivateName();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return new FileStream(path, options);
    }

    /// <summary>A new name in the temporary folder for a track's copy or a link to it, without an extension.</summary>
    internal static string PrivateName() => Path.Combine(Path.GetTempPath(), "photoreel-audio-" + Guid.NewGuid().ToString("N"));

    private AudioDecodeResult Finished(AudioDecodeResult started, CancellationToken cancellationToken)
    {
        if (started.Clip is not StreamingAudioClip streaming)
        {
            return started;
        }

        using (streaming)
        {
            return Finish(streaming, cancellationToken, drain: true);
        }
    }

    private string? CutNote(StreamingAudioClip clip) =>
        clip.SourceSeconds is { } seconds && seconds > MaxSeconds + 0.5
            ? $"the track is {seconds:0} s long: only its first {MaxSeconds:0} s are used"
            : null;

    /// <summary>Waits for a streaming clip to finish decoding and copies it into one array.</summary>
    internal AudioDecodeResult Finish(StreamingAudioClip streaming, CancellationToken cancellationToken, bool drain = false)
    {
        try
        {
            streaming.Completion.Wait(Timeout + TimeSpan.FromSeconds(5), cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return AudioDecodeResult.Failure("cancelled");
        }

        if (!streaming.IsComplete || streaming.Error == FfmpegDecodeSession.TimedOutMessage(Timeout))
        {
            return AudioDecodeResult.Failure(FfmpegDecodeSession.TimedOutMessage(Timeout));
        }

        if (streaming.Error == FfmpegDecodeSession.StoppedMessage)
        {
            return AudioDecodeResult.Failure("cancelled");
        }

        if (streaming.FramesAvailable == 0)
        {
            return AudioDecodeResult.Failure(streaming.Error ?? "no audio samples in the file");
        }

        // A damaged tail (streaming.Error set, frames before it fine) still gives a usable clip.
        var samples = drain ? streaming.DrainToArray() : streaming.ToArray();
        return AudioDecodeResult.Success(new DecodedAudioClip(samples, streaming.SampleRate, streaming.Channels), CutNote(streaming));
    }

    /// <summary>Catches what is plainly not audio before starting a process for it.</summary>
    internal static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return "the file is empty";
        }

        return LooksLikeHtml(data) ? "not an audio file (it is an HTML page)" : null;
    }

    internal static bool LooksLikeHtml(ReadOnlySpan<byte> data)
    {
        var head = data[..Math.Min(data.Length, 1024)];
        if (head.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            head = head[3..];
        }

        var start = 0;
        while (start < head.Length && head[start] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            start++;
        }

        if (start >= head.Length || head[start] != (byte)'<')
        {
            return false;
        }

        var text = Encoding.ASCII.GetString(head[start..]).ToUpperInvariant();
        return text.Contains("<!DOCTYPE HTML", StringComparison.Ordinal) || text.Contains("<HTML", StringComparison.Ordinal)
            || text.Contains("<HEAD", StringComparison.Ordinal) || text.Contains("<BODY", StringComparison.Ordinal);
    }
}
