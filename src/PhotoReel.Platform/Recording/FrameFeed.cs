namespace PhotoReel.Platform.Recording;

/// <summary>
/// The frames a recording takes: the grabber that reads back what the recording camera sees, and
/// the end of each frame, when camera feeds take their picture. The screen raises
/// <see cref="RaiseEndOfFrame"/> in step 9 of the frame.
/// </summary>
public sealed class FrameFeed
{
    public FrameFeed(IFrameGrabber? grabber) => Grabber = grabber;

    public IFrameGrabber? Grabber { get; }

    public event Action? EndOfFrame;

    /// <summary>True while a feed wants frames, so a hidden run knows it must draw.</summary>
    public bool WantsFrames => EndOfFrame is not null;

    public void RaiseEndOfFrame() => EndOfFrame?.Invoke();
}
