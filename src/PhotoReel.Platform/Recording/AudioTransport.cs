namespace PhotoReel.Platform.Recording;

/// <summary>How the recorder hands audio to ffmpeg.</summary>
public enum AudioTransport
{
    /// <summary>
    /// Audio goes to a temporary raw float file in the output folder; after the video pass ffmpeg muxes it
    /// in with <c>-c:v copy</c>. Costs a short second pass (about 1 s for 42 s of 720x1280), but audio and
    /// video never wait for each other, so the feeders may run at any pace and in any order.
    /// </summary>
    TempFile,

    /// <summary>
    /// Audio goes through a FIFO into the same ffmpeg run, so there is no second pass. ffmpeg 5.1 will not
    /// encode video past the audio it has, so video stalls (and CommitFrame blocks) while audio lags behind.
    /// Use only when audio is committed in step with video.
    /// </summary>
    Fifo,
}
