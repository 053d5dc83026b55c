namespace PhotoReel.Platform.Recording;

/// <summary>How the recorder hands audio to ffmpeg. bench/encode measures all three.</summary>
public enum AudioTransport
{
    /// <summary>
    /// A second ffmpeg encodes the audio to AAC while recording, fed through a FIFO; the end is a copy-only
    /// mux (about 0.2 s for 42 s of 720x1280). Audio and video never wait for each other, so the feeders
    /// may run at any pace and in any order.
    /// </summary>
    SeparateEncoder,

    /// <summary>
    /// Audio goes to a raw float file next to the output and is encoded to AAC in the mux after the
    /// video pass (about 1.2 s more for 42 s). Decoupled like <see cref="SeparateEncoder"/>, with no FIFO.
    /// </summary>
    TempFile,

    /// <summary>
    /// Audio goes through a FIFO into the same ffmpeg as the video: no mux at the end. ffmpeg 5.1 will not
    /// encode video past the audio it has, so video stalls (and CommitFrame blocks) while audio lags
    /// behind; a caller that commits audio late from the render thread deadlocks. Use only when audio is
    /// committed in step with video.
    /// </summary>
    Fifo,
}
