namespace PhotoReel.Platform.Recording;

/// <summary>What one recording holds: frame size and rate, audio rate and channels, video bitrate and key-frame spacing in frames.</summary>
internal sealed record RecordingFormat(int Width, int Height, int FrameRate, int SampleRate, int Channels, int Bitrate, int KeyFrameInterval)
{
    public int FrameBytes => checked(Width * Height * 4);

    /// <summary>Whether frames go to the encoder as 4:2:0 planes made here, rather than as RGBA for ffmpeg to convert.</summary>
    public bool HandsOverPlanes => I420Conversion.Fits(Width, Height);
}
