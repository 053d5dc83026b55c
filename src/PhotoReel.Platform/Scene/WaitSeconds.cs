namespace PhotoReel.Platform.Scene;

/// <summary>Yielded by a routine: resume on the first frame whose scene time is at least start + seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
