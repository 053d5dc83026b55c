using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Tests.Support;

/// <summary>
/// A window with no GL behind it, for the frame's stages without a display: its renderer writes
/// the draw calls down (<see cref="RecordingDrawContext"/>), and it counts the frames drawn,
/// drawn only as far as the recorded layer, and shown.
/// </summary>
public sealed class RecordingWindow(bool visible) : IScreenWindow, IFrameRenderer
{
    public RecordingDrawContext Draw { get; } = new();

    IDrawContext IFrameRenderer.Draw => Draw;

    public IFrameRenderer Renderer => this;

    public (int Width, int Height) FrameSize { get; private set; } = (720, 1280);

    public int Width => 360;

    public int Height => 640;

    public bool IsVisible => visible;

    /// <summary>Set by a test: the user closes the window (every frame until cleared).</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Set by a test: the window is gone.</summary>
    public bool Lost { get; set; }

    /// <summary>Frames the composer began drawing.</summary>
    public int Drawn { get; private set; }

    /// <summary>Of those, the frames drawn only as far as the recorded layer (handed on without being shown).</summary>
    public int LayerOnly { get; private set; }

    public int Shown { get; private set; }

    /// <summary>The pace last asked for (0 for none).</summary>
    public int TargetFps { get; private set; }

    public void SetFrameSize((int Width, int Height) size) => FrameSize = size;

    public void BeginFrame(float sceneSeconds) => Drawn++;

    public void Flush() => LayerOnly++;

    public void ReleaseTargets(string key)
    {
    }

    public IFrameGrabber LayerGrabber(FrameComposer composer) => new NoPicture();

    public void ReadInput(InputState input)
    {
    }

    public IReadOnlyList<string> TakeDroppedFiles() => Array.Empty<string>();

    public void SetSize(int width, int height)
    {
    }

    public void LayOut(ViewportRect viewport)
    {
    }

    public void Present(IRenderTarget frame) => Shown++;

    public void BeginShow()
    {
    }

    public void EndShow() => Shown++;

    public RectF FrameRect => new(0, 0, Width, Height);

    public void SetTargetFps(int fps) => TargetFps = fps;

    private sealed class NoPicture : IFrameGrabber
    {
        public bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp)
        {
            bottomUp = false;
            return false;
        }
    }
}
