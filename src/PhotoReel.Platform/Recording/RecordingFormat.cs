namespace PhotoReel.Platform.Recording;

/// <summary>What one recording holds: frame size and rate, audio rate and channels, video bitrate and key-frame spacing in frames.</summary>
internal sealed record RecordingFormat(int Width, int Height, int FrameRate, int SampleRate, int Channels, int Bitrate, int KeyFrameInterval)
{
    public int FrameBytes => checked(Width * Height * 4);
}
