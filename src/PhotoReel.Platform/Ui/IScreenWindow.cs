using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// The window a screen runs in, as the frame loop uses it: its input, the files dropped onto it,
/// and the frame shown inside it. Its renderer draws the frames.
/// </summary>
public interface IScreenWindow
{
    IFrameRenderer Renderer { get; }

    /// <summary>The window's size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>False for a hidden window: its frames are drawn for screenshots and the recorder only, never shown.</summary>
    bool IsVisible { get; }

    /// <summary>The user asks the window to close (its close button, the window manager): the screen asks first if work would be lost.</summary>
    bool CloseRequested { get; }

    /// <summary>The window is gone (destroyed by another program, or its X server lost): the screen closes at once, there is nowhere left to ask.</summary>
    bool Lost { get; }

    /// <summary>Hands the mouse, wheel and keys since the last frame to this frame's input, in frame coordinates.</summary>
    void ReadInput(InputState input);

    /// <summary>Files dropped onto the window since the last call.</summary>
    IReadOnlyList<string> TakeDroppedFiles();

    /// <summary>Resizes the window, as a user dragging its edge would.</summary>
    void SetSize(int width, int height);

    /// <summary>Places the frame in the window for this frame, from the main camera's viewport.</summary>
    void LayOut(ViewportRect viewport);

    /// <summary>Shows the frame in its place in the window.</summary>
    void Present(IRenderTarget frame);

    /// <summary>
    /// Begins a frame drawn straight into the window (its bars cleared): what the renderer draws
    /// until <see cref="EndShow"/> lands in the window, the frame inside <see cref="FrameRect"/>.
    /// </summary>
    void BeginShow();

    /// <summary>Shows what was drawn since <see cref="BeginShow"/>.</summary>
    void EndShow();

    /// <summary>Where the frame sits in the window this frame, in window pixels.</summary>
    RectF FrameRect { get; }

    /// <summary>Paces the window's frames to this many a second; 0 leaves them unpaced.</summary>
    void SetTargetFps(int fps);
}
