namespace PhotoReel.Platform.Recording;

/// <summary>
/// How the music begins and ends in a video: a short fade-in from its first sample, so the first
/// frame does not start with a click, and a fade-out over the last <see cref="FadeOutSeconds"/>
/// that reaches silence on the video's last frame. The fade-out falls as the square of the time
/// left, which sounds even and leaves the last 100 ms about 50 dB down.
/// </summary>
public sealed class VideoAudioEnvelope
{
    public const double FadeInSeconds = 0.05;
    public const double FadeOutSeconds = 1.75;

    /// <summary>Seconds of the recording at which the music's first sample plays.</summary>
    public double Start { get; set; }

    /// <summary>Seconds of the recording at which the video ends, once known.</summary>
    public double? End { get; set; }

    /// <summary>The gain at <paramref name="seconds"/> into the recording.</summary>
    public float GainAt(double seconds)
    {
        var gain = Math.Clamp((seconds - Start) / FadeInSeconds, 0, 1);
        if (End is { } end)
        {
            var left = Math.Clamp((end - seconds) / FadeOutSeconds, 0, 1);
            gain *= left * left;
        }

        return (float)gain;
    }
}
