using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;

namespace PhotoReel.Desktop;

/// <summary>
/// What the recording camera sees is the layer the composer draws (the theme layer at full
/// frame): read straight back when the sizes match, or drawn scaled into a target of the
/// recorder's size first.
/// </summary>
public sealed class LayerGrabber : IFrameGrabber
{
    private readonly FrameComposer _composer;
    private readonly RaylibDrawContext _draw;

    public LayerGrabber(FrameComposer composer, RaylibDrawContext draw)
    {
        _composer = composer;
        _draw = draw;
    }

    public bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp)
    {
        bottomUp = true;
        var layer = (RaylibRenderTarget)_composer.LayerTarget;
        if (width == layer.Width && height == layer.Height)
        {
            layer.ReadPixelsBottomUp(rgba);
            return true;
        }

        var scaled = (RaylibRenderTarget)_draw.GetTarget("recording", width, height);
        _draw.BeginTarget(scaled);
        _draw.DrawTarget(layer, new RectF(0, 0, width, height), Platform.Graphics.Color.White);
        _draw.EndTarget();
        scaled.ReadPixelsBottomUp(rgba);
        return true;
    }
}
