namespace PhotoReel.Platform.Ffmpeg;

/// <summary>The two programs of the ffmpeg suite the platform starts.</summary>
internal enum FfmpegTool
{
    Ffmpeg,
    Ffprobe,
}
