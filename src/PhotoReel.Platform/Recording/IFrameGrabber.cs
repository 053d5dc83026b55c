using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Recording;

/// <summary>Reads back what a camera sees, at the end of a frame, into a buffer of the recorder's frame size.</summary>
public interface IFrameGrabber
{
    /// <summary>
    /// How many frames the grabbed picture trails the frame it is grabbed in: 0, this frame's picture;
    /// 1, the previous frame's, read back while this one is still being drawn, so drawing and reading
    /// back overlap. The first grab of a trailing grabber has nothing to give.
    /// </summary>
    int Latency => 0;

    /// <summary>False when nothing can be grabbed (no renderer). Rows come bottom-up when <paramref name="bottomUp"/> says so.</summary>
    bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp);

    /// <summary>
    /// The picture of the latest frame, waiting for it to be drawn (the last frame of a recording,
    /// which a trailing grabber has not handed over yet); false when there is none.
    /// </summary>
    bool GrabLatest(Camera camera, int width, int height, byte[] rgba, out bool bottomUp)
    {
        bottomUp = false;
        return false;
    }
}
