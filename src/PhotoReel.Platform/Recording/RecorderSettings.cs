namespace PhotoReel.Platform.Recording;

/// <summary>How a recorder is made: frame size and rate, audio format, completion report, bitrate, key frames, output path.</summary>
public sealed record RecorderSettings(
    int Width,
    int Height,
    int FrameRate,
    int AudioSampleRate,
    int AudioChannels,
    Action<string> OnComplete,
    int Bitrate,
    int KeyFrameInterval,
    string OutputPath);
