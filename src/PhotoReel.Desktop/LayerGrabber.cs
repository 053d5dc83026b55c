using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Desktop;

/// <summary>
/// What the recording camera sees is the layer the composer draws (the theme layer at full
/// frame): read straight back when the sizes match, or drawn scaled into a target of the
/// recorder's size first. It trails by a frame: at the end of a frame it reads back the layer of
/// the frame before, which the rasteriser threads finished while this one was being made, so
/// making a frame and finishing the last one overlap instead of waiting for each other.
/// </summary>
internal sealed class LayerGrabber : IFrameGrabber
{
    private readonly FrameComposer _composer;
    private readonly RaylibDrawContext _draw;
    private RaylibRenderTarget? _latest;

    public LayerGrabber(FrameComposer composer, RaylibDrawContext draw)
    {
        _composer = composer;
        _draw = draw;
    }

    public int Latency => 1;

    public bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp)
    {
        var previous = _latest;
        _latest = (RaylibRenderTarget)_composer.LayerTarget;
        bottomUp = true;
        // A layer freed since (the frame changed size) is not read: that frame is not wanted.
        return previous is { IsDisposed: false } && Read(previous, width, height, rgba);
    }

    public bool GrabLatest(Camera camera, int width, int height, byte[] rgba, out bool bottomUp)
    {
        bottomUp = true;
        return _latest is { IsDisposed: false } latest && Read(latest, width, height, rgba);
    }

    private bool Read(RaylibRenderTarget layer, int width, int height, byte[] rgba)
    {
        _composer.Profile?.Begin("readback");
        if (width == layer.Width && height == layer.Height)
        {
            layer.ReadPixelsBottomUp(rgba);
        }
        else
        {
            var scaled = (RaylibRenderTarget)_draw.GetTarget("recording", width, height);
            _draw.BeginTarget(scaled);
            _draw.DrawTarget(layer, new RectF(0, 0, width, height), Platform.Graphics.Color.White);
            _draw.EndTarget();
            scaled.ReadPixelsBottomUp(rgba);
        }

        _composer.Profile?.End();
        return true;
    }
}
