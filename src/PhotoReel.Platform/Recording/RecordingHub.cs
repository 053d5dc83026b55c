namespace PhotoReel.Platform.Recording;

/// <summary>
/// The screen's recording services: the recorder factory, the frame grabber, and the end of each
/// frame, when camera feeds take their picture. The session raises <see cref="RaiseEndOfFrame"/>.
/// </summary>
public sealed class RecordingHub
{
    public RecordingHub(IRecorderFactory factory, IFrameGrabber? grabber, Func<double>? sceneClock = null)
    {
        Factory = factory;
        Grabber = grabber;
        SceneClock = sceneClock;
    }

    public IRecorderFactory Factory { get; }

    public IFrameGrabber? Grabber { get; }

    /// <summary>Set in a fixed-clock run: the recording clock then reads scene time.</summary>
    public Func<double>? SceneClock { get; }

    public event Action? EndOfFrame;

    /// <summary>True while a feed wants frames, so a hidden run knows it must draw.</summary>
    public bool WantsFrames => EndOfFrame is not null;

    public void RaiseEndOfFrame() => EndOfFrame?.Invoke();
}
