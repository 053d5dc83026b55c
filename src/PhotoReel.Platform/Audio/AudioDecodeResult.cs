namespace PhotoReel.Platform.Audio;

/// <summary>Either a clip or the reason there is none; decoding reports failures here instead of throwing.</summary>
public sealed class AudioDecodeResult
{
    private AudioDecodeResult(AudioClip? clip, string? error)
    {
        Clip = clip;
        Error = error;
    }

    /// <summary>The decoded clip; the caller owns it and disposes it.</summary>
    public AudioClip? Clip { get; }

    public string? Error { get; }

    public bool Succeeded => Clip is not null;

    internal static AudioDecodeResult Success(AudioClip clip) => new(clip, null);

    internal static AudioDecodeResult Failure(string error) => new(null, error);
}
