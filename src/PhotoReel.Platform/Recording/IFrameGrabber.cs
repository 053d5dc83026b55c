using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Recording;

/// <summary>Reads back what a camera sees, at the end of a frame, into a buffer of the recorder's frame size.</summary>
public interface IFrameGrabber
{
    /// <summary>False when nothing can be grabbed (no renderer). Rows come bottom-up when <paramref name="bottomUp"/> says so.</summary>
    bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp);
}
