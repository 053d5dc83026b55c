namespace PhotoReel.Platform.Audio;

/// <summary>Either a clip or the reason there is none; decoding reports failures here instead of throwing.</summary>
public sealed class AudioDecodeResult
{
    private AudioDecodeResult(AudioClip? clip, string? error, string? note = null)
    {
        Clip = clip;
        Error = error;
        Note = note;
    }

    /// <summary>The decoded clip; the caller owns it and disposes it.</summary>
    public AudioClip? Clip { get; }

    public string? Error { get; }

    /// <summary>Something the user should hear about a clip that did decode (a track cut short).</summary>
    public string? Note { get; }

    public bool Succeeded => Clip is not null;

    internal static AudioDecodeResult Success(AudioClip clip, string? note = null) => new(clip, null, note);

    internal static AudioDecodeResult Failure(string error) => new(null, error);
}
