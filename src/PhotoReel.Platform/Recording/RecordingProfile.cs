namespace PhotoReel.Platform.Recording;

/// <summary>
/// The kind of file a recording makes, written once: the container (ffmpeg's muxer name) and the
/// flags its final copy takes, the video stream and how its encoder spends the bitrate, and the
/// audio stream. The encoder command lines, the preflight and the self-check of the finished file
/// all read it.
/// </summary>
internal sealed record RecordingProfile(string Container, IReadOnlyList<string> FinalMuxFlags, StreamProfile Video, VideoEncoding VideoEncoding, StreamProfile Audio)
{
    /// <summary>
    /// MP4 with H.264 in 4:2:0 and AAC, the index moved to the front so that a player can start
    /// before the whole file has arrived.
    /// </summary>
    public static RecordingProfile Mp4 { get; } = new(
        "mp4",
        ["-movflags", "+faststart"],
        new StreamProfile("h264", "libx264", "install an ffmpeg built with libx264", PixelFormat: "yuv420p"),
        new VideoEncoding(Preset: "veryfast", Profile: "high"),
        new StreamProfile("aac", "aac", "install a complete ffmpeg"));

    /// <summary>Both streams, video first: the order the preflight asks for their encoders.</summary>
    public IReadOnlyList<StreamProfile> Streams => [Video, Audio];
}
