using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Draws a screen into its 720 x 1280 frame. The layer canvas (the picture the recorder sees)
/// is drawn into a target of its own and placed in the frame by its canvas object's transform;
/// the other canvases are drawn over it in sort order. The screen is laid out in 720 x 1280 units;
/// the frame's pixels may be more (a Full HD export), and then everything is drawn at that size.
/// </summary>
public sealed class FrameComposer
{
    /// <summary>The layout's units: the screen is laid out in 720 x 1280 whatever the frame's pixels.</summary>
    public const int LayoutWidth = 720;

    public const int LayoutHeight = 1280;

    private readonly Scene.Scene _scene;
    private readonly IFrameRenderer _renderer;
    private readonly IDrawContext _draw;

    private int _width;
    private int _height;

    /// <summary>Draws at the renderer's frame size.</summary>
    public FrameComposer(Scene.Scene scene, IFrameRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _scene = scene;
        _renderer = renderer;
        _draw = renderer.Draw;
        (_width, _height) = renderer.FrameSize;
        FrameTarget = _draw.GetTarget("frame", _width, _height);
        LayerTarget = _draw.GetTarget("layer", _width, _height);
    }

    /// <summary>
    /// Draws at another frame size from the next frame on: the frame's and the layer's targets are
    /// freed and made again at that size (the effect pass and the recorder's scaled copy follow the
    /// layer's size on their own).
    /// </summary>
    public void SetFrameSize((int Width, int Height) size)
    {
        if (size == (_width, _height))
        {
            return;
        }

        (_width, _height) = size;
        _renderer.ReleaseTargets("frame");
        _renderer.ReleaseTargets("layer");
        FrameTarget = _draw.GetTarget("frame", _width, _height);
        LayerTarget = _draw.GetTarget("layer", _width, _height);
    }

    /// <summary>Frame pixels per unit of the layout.</summary>
    private Matrix3x2 PixelScale => Matrix3x2.CreateScale(_width / (float)LayoutWidth, _height / (float)LayoutHeight);

    /// <summary>
    /// The layer is drawn at the size it shows in the frame: the editing preview at 0.6 costs a
    /// third of the pixels; the export, where it fills the frame, gets the whole frame.
    /// </summary>
    private float LayerScale(Canvas layer)
    {
        var s = layer.SceneObject.Transform.LocalScale.X;
        return s >= 0.95f ? 1f : Math.Clamp(s, 0.1f, 1f);
    }

    public Canvas? LayerCanvas { get; set; }

    public IRenderTarget FrameTarget { get; private set; }

    public IRenderTarget LayerTarget { get; private set; }

    public Color Background { get; set; } = Color.FromHex(0x101217);

    public Color LayerBackground { get; set; } = Color.Black;

    public int FramesRendered { get; private set; }

    /// <summary>Times the layers of each frame when the frame profile is asked for.</summary>
    public ILayerProfile? Profile { get; set; }

    /// <summary>Canvas coordinates to frame coordinates (the layer canvas is scaled and moved by its transform).</summary>
    public Matrix3x2 CanvasToFrame(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return canvas == LayerCanvas ? UiGeometry.Local(canvas.SceneObject) : Matrix3x2.Identity;
    }

    /// <summary>Draws the layer, then (unless only the layer is wanted, as in a hidden export) the whole frame into <see cref="FrameTarget"/>.</summary>
    public void Render(bool layerOnly = false)
    {
        var layer = RenderLayer();
        if (layerOnly)
        {
            _renderer.Flush();
            FramesRendered++;
            return;
        }

        _draw.BeginTarget(FrameTarget);
        _draw.Clear(Background);
        DrawFrame(layer, PixelScale);
        _draw.EndTarget();
        FramesRendered++;
    }

    /// <summary>
    /// Draws the layer, then has <paramref name="beginWindow"/> begin the window's frame and draws
    /// the whole frame straight into it, in the destination rectangle (window pixels). Going by
    /// <see cref="FrameTarget"/> would cost software GL a pass of the frame's size twice over: once
    /// to draw it, once more to copy it into the window.
    /// </summary>
    public void RenderInto(Action beginWindow, RectF destination)
    {
        ArgumentNullException.ThrowIfNull(beginWindow);
        var layer = RenderLayer();
        beginWindow();
        _draw.BeginClip(destination);
        _draw.Clear(Background);
        _draw.EndClip();
        DrawFrame(layer, Matrix3x2.CreateScale(destination.Width / LayoutWidth, destination.Height / LayoutHeight) * Matrix3x2.CreateTranslation(destination.X, destination.Y));
        FramesRendered++;
    }

    /// <summary>The layer canvas drawn into <see cref="LayerTarget"/> at the size it shows; null when it is not active.</summary>
    private Canvas? RenderLayer()
    {
        _renderer.BeginFrame(_scene.Context.Time.ReplaySeconds);
        var layer = LayerCanvas is { IsAttached: true } lc && lc.SceneObject.ActiveInHierarchy ? lc : null;
        if (layer is not null)
        {
            var scale = LayerScale(layer);
            LayerTarget = _draw.GetTarget("layer", (int)MathF.Round(_width * scale), (int)MathF.Round(_height * scale));
            Profile?.Begin("layer");
            Profile?.Begin("layer/clear");
            _draw.BeginTarget(LayerTarget);
            _draw.Clear(LayerBackground);
            Profile?.End();
            UiRenderer.DrawCanvas(_draw, layer, Matrix3x2.CreateScale(LayerTarget.Width / (float)LayoutWidth, LayerTarget.Height / (float)LayoutHeight), Profile);
            _draw.EndTarget();
            Profile?.End();
            Profile?.EndFrame();
        }

        return layer;
    }

    /// <summary>Every canvas in sort order, the layer's target in its place, through this layout-to-pixels transform.</summary>
    private void DrawFrame(Canvas? layer, Matrix3x2 toPixels)
    {
        var canvases = _scene.AllObjects().Select(o => o.GetComponent<Canvas>()).OfType<Canvas>()
            .Where(c => c.SceneObject.ActiveInHierarchy).OrderBy(c => c.SortOrder).ToList();
        foreach (var canvas in canvases)
        {
            if (canvas == layer)
            {
                // The layer's colours are what the recorder reads, whatever its alpha added up to
                // (two slides of a crossfade leave it below one): copied into the opaque frame, not
                // mixed with the background, so the preview shows what the video shows.
                var state = new UiDrawState(CanvasToFrame(canvas) * toPixels, canvas.SceneObject.Rect.Width, canvas.SceneObject.Rect.Height, 1f);
                _draw.BeginBlend(BlendMode.CopyColour);
                _draw.DrawTarget(LayerTarget, state.Bounds, Color.White);
                _draw.EndBlend();
            }
            else
            {
                UiRenderer.DrawCanvas(_draw, canvas, toPixels);
            }
        }
    }
}
