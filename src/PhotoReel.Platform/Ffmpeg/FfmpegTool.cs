namespace PhotoReel.Platform.Ffmpeg;

/// <summary>The two programs of the ffmpeg suite the platform starts.</summary>
public enum FfmpegTool
{
    Ffmpeg,
    Ffprobe,
}
