namespace PhotoReel.Platform.Audio;

/// <summary>Carries a load failure's reason inside the loader; never leaves it.</summary>
internal sealed class AudioLoadException : Exception
{
    public AudioLoadException()
    {
    }

    public AudioLoadException(string message)
        : base(message)
    {
    }

    public AudioLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
