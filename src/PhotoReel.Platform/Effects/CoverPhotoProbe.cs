using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Effects;

/// <summary>A photo that covers the whole picture: its texture, the crop shown, and its opacity.</summary>
public readonly record struct CoverPhoto(Texture Texture, RectF Source, float Alpha);

/// <summary>
/// Takes the draws of the picture under an effect. While they are only photos covering the whole
/// picture (an opaque one, perhaps with a second fading over it), nothing is drawn: the effect can
/// then read the photos themselves, and the picture costs no pass of its own. At the first draw of
/// any other kind, the picture's target is begun for real, what was held back is drawn into it in
/// order, and everything after goes straight through.
/// </summary>
public sealed class CoverPhotoProbe : IDrawContext
{
    private readonly IDrawContext _inner;
    private readonly IRenderTarget _target;
    private readonly Vector2 _size;
    private readonly BlendMode _blend;
    private readonly List<CoverPhoto> _photos = new();

    /// <summary>What was held back, in order, to be drawn into the target if it comes to that.</summary>
    private readonly List<Action<IDrawContext>> _held = new();

    /// <summary>Blending off was begun (held back) and not yet ended.</summary>
    private bool _replaceOpen;

    /// <summary>The opacity held back around what is drawn now (a slot fading by opacity).</summary>
    private readonly Stack<float> _opacities = new();
    private float _opacity = 1f;

    /// <param name="blend">The blending the picture is drawn with, begun in the target when it is.</param>
    public CoverPhotoProbe(IDrawContext inner, IRenderTarget target, BlendMode blend)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(target);
        _inner = inner;
        _target = target;
        _size = new Vector2(target.Width, target.Height);
        _blend = blend;
    }

    /// <summary>The draws went into the target (they were more than covering photos).</summary>
    private bool DrewIntoTarget { get; set; }

    /// <summary>
    /// Ends the picture: the covering photos (one or two, the lower first) when that is all it
    /// was; otherwise null, and the target holds the picture (begun even if nothing was drawn).
    /// </summary>
    public IReadOnlyList<CoverPhoto>? End()
    {
        if (!DrewIntoTarget && _photos.Count > 0 && !_replaceOpen && _opacities.Count == 0)
        {
            return _photos;
        }

        var inner = PassThrough();
        inner.EndBlend();
        inner.EndTarget();
        return null;
    }

    private IDrawContext PassThrough()
    {
        if (!DrewIntoTarget)
        {
            DrewIntoTarget = true;
            _inner.BeginTarget(_target);
            _inner.BeginBlend(_blend);
            foreach (var draw in _held)
            {
                draw(_inner);
            }
        }

        return _inner;
    }

    /// <summary>
    /// Held back when it is a photo covering the picture, unturned and untinted, opaque underneath:
    /// first one at full opacity (blending on or off gives the same pixels), then one fading over it
    /// with blending on.
    /// </summary>
    private bool Holds(Texture texture, Vector2 center, Vector2 size, float rotation, Color tint)
    {
        var covers = rotation == 0f && texture.Opaque
            && Near(center, _size / 2f) && Near(size, _size)
            && tint.R >= 1f && tint.G >= 1f && tint.B >= 1f && tint.A * _opacity > 0f;
        return _photos.Count switch
        {
            0 => covers && tint.A * _opacity >= 1f,
            1 => covers && !_replaceOpen,
            _ => false,
        };
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;

    public void DrawTexture(Texture texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!DrewIntoTarget && Holds(texture, center, size, rotation, tint))
        {
            _photos.Add(new CoverPhoto(texture, source, Math.Clamp(tint.A * _opacity, 0f, 1f)));
            _held.Add(c => c.DrawTexture(texture, source, center, size, rotation, tint));
            return;
        }

        PassThrough().DrawTexture(texture, source, center, size, rotation, tint);
    }

    public void BeginBlend(BlendMode mode)
    {
        // Blending off before the first photo is held with it; any other blending is a draw of another kind.
        if (!DrewIntoTarget && mode == BlendMode.Replace && _photos.Count == 0 && !_replaceOpen)
        {
            _replaceOpen = true;
            _held.Add(c => c.BeginBlend(BlendMode.Replace));
            return;
        }

        PassThrough().BeginBlend(mode);
    }

    public void EndBlend()
    {
        if (!DrewIntoTarget && _replaceOpen)
        {
            _replaceOpen = false;
            _held.Add(c => c.EndBlend());
            return;
        }

        PassThrough().EndBlend();
    }

    public void Clear(Color color) => PassThrough().Clear(color);

    public void FillRect(Vector2 center, Vector2 size, float rotation, Color color) => PassThrough().FillRect(center, size, rotation, color);

    public void FillRoundedRect(RectF rect, float radius, Color color) => PassThrough().FillRoundedRect(rect, radius, color);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => PassThrough().StrokeRoundedRect(rect, radius, thickness, color);

    public void FillCircle(Vector2 center, float radius, Color color) => PassThrough().FillCircle(center, radius, color);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => PassThrough().DrawLine(from, to, thickness, color);

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular) =>
        PassThrough().DrawText(text, topLeft, size, color, weight);

    public void DrawOutlinedText(string text, Vector2 topLeft, float size, Color color, FontWeight weight, float outline, Color outlineColor) =>
        PassThrough().DrawOutlinedText(text, topLeft, size, color, weight, outline, outlineColor);

    public Vector2 MeasureText(string text, float size, FontWeight weight = FontWeight.Regular) => _inner.MeasureText(text, size, weight);

    public void BeginOpacity(float opacity)
    {
        if (DrewIntoTarget)
        {
            _inner.BeginOpacity(opacity);
            return;
        }

        _opacities.Push(_opacity);
        _opacity *= Math.Clamp(opacity, 0f, 1f);
        _held.Add(c => c.BeginOpacity(opacity));
    }

    public void EndOpacity()
    {
        if (DrewIntoTarget || _opacities.Count == 0)
        {
            PassThrough().EndOpacity();
            return;
        }

        _opacity = _opacities.Pop();
        _held.Add(c => c.EndOpacity());
    }

    public void BeginClip(RectF rect) => PassThrough().BeginClip(rect);

    public void EndClip() => PassThrough().EndClip();

    public IShader GetShader(string key, Func<string> fragmentSource) => _inner.GetShader(key, fragmentSource);

    public void BeginShader(IShader shader) => PassThrough().BeginShader(shader);

    public void EndShader() => PassThrough().EndShader();

    public IRenderTarget GetTarget(string key, int width, int height) => _inner.GetTarget(key, width, height);

    public void BeginTarget(IRenderTarget target) => PassThrough().BeginTarget(target);

    public void EndTarget() => PassThrough().EndTarget();

    public void DrawTarget(IRenderTarget target, RectF destination, Color tint) => PassThrough().DrawTarget(target, destination, tint);

    public void DrawTargetPart(IRenderTarget target, RectF source, RectF destination, Color tint) =>
        PassThrough().DrawTargetPart(target, source, destination, tint);

    public Vector2 TargetSize => DrewIntoTarget ? _inner.TargetSize : _size;

    /// <summary>Before anything is held the target would still be its clear (transparent); after, not.</summary>
    public Color? UntouchedClear => DrewIntoTarget ? _inner.UntouchedClear : _photos.Count == 0 ? new Color(0, 0, 0, 0) : null;

    public float Time => _inner.Time;
}
