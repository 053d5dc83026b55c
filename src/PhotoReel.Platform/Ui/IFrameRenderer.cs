using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// What a screen's frames are drawn with: the draw context, the frame's pixels, and the turns the
/// renderer takes around each frame. The window's GL renderer is one; a test's recording one another.
/// </summary>
public interface IFrameRenderer
{
    IDrawContext Draw { get; }

    /// <summary>The frame in pixels; the screen is laid out in <see cref="FrameComposer.LayoutWidth"/> x <see cref="FrameComposer.LayoutHeight"/> units either way.</summary>
    (int Width, int Height) FrameSize { get; }

    /// <summary>Draws at another frame size from now on: what was made at the old one's scale (glyphs, cached text) is made again.</summary>
    void SetFrameSize((int Width, int Height) size);

    /// <summary>A new frame at this time of the replay (what animated shaders read), before anything of it is drawn.</summary>
    void BeginFrame(float sceneSeconds);

    /// <summary>Hands what was drawn so far to the GPU without waiting for it: a frame that is drawn but not shown.</summary>
    void Flush();

    /// <summary>Frees the offscreen targets of a key: the frame's own, when the frame changes size.</summary>
    void ReleaseTargets(string key);

    /// <summary>What the recording camera sees: the composer's layer, read back at the recorder's size.</summary>
    IFrameGrabber LayerGrabber(FrameComposer composer);
}
