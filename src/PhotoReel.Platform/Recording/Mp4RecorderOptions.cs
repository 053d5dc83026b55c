using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Recording;

/// <summary>Tuning and tool locations for <see cref="Mp4Recorder"/>; the defaults suit an export.</summary>
public sealed class Mp4RecorderOptions
{
    /// <summary>An x264 preset in place of the recording profile's (benchmarks); null keeps the profile's.</summary>
    public string? Preset { get; init; }

    /// <summary>ffmpeg options for the video encoder after the usual ones, which they override (benchmarks).</summary>
    public IReadOnlyList<string> ExtraVideoOptions { get; init; } = Array.Empty<string>();

    /// <summary>How far a sample block's timestamp may stray from where the stream has got to and still continue it.</summary>
    public TimeSpan AudioJitterTolerance { get; init; } = TimeSpan.Zero;

    /// <summary>ffmpeg executable: a bare name is looked up on <see cref="SearchPath"/>.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>ffprobe executable for the self-check: a bare name is looked up on <see cref="SearchPath"/>.</summary>
    public string FfprobePath { get; init; } = "ffprobe";

    /// <summary>Folders searched for bare tool names, separated by ':'; null means the PATH variable.</summary>
    public string? SearchPath { get; init; }

    /// <summary>AAC bitrate in bits per second.</summary>
    public int AudioBitrate { get; init; } = 192_000;

    /// <summary>Frames queued between the caller and the writer thread before CommitFrame blocks.</summary>
    public int QueueDepth { get; init; } = 3;

    /// <summary>Size the video pipe is grown to (F_SETPIPE_SZ); 0 leaves the system default (64 KiB).</summary>
    public int PipeBufferBytes { get; init; } = 1 << 20;

    /// <summary>
    /// ffmpeg's packet queue for the video input, read on its own thread. Kept small on purpose: each
    /// queued packet is a whole raw frame (3.7 MB at 720x1280).
    /// </summary>
    public int VideoThreadQueueSize { get; init; } = 8;

    /// <summary>x264 lookahead threads; null picks 2 on machines with more than 8 cores, 0 or null elsewhere leaves the x264 default.</summary>
    public int? LookaheadThreads { get; init; }

    /// <summary>Preflight refuses a folder with less free space than this.</summary>
    public long MinimumFreeBytes { get; init; } = 200L * 1024 * 1024;

    /// <summary>
    /// How long an encoder may take no input (or, finishing the file, use no CPU) before the recording
    /// fails as stalled; bounds every wait for ffmpeg, CommitFrame's included.
    /// </summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for each ffmpeg/ffprobe step after Finish.</summary>
    public TimeSpan StepTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The tools these options name.</summary>
    internal FfmpegTools Tools => new(FfmpegPath, FfprobePath, SearchPath);
}
