using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A scrollable row (or, <see cref="Vertical"/>, a column): its children are laid out by their own
/// rectangles and shifted by the scroll offset; what falls outside the strip is clipped. The wheel
/// and a drag scroll it, and with a <see cref="KeyStep"/> the arrow and page keys do. A column
/// that can scroll shows where it is with a bar along its right edge.
/// </summary>
public sealed class ScrollStrip : Component, ISubtreeRenderer
{
    private static readonly Color BarColor = new(1f, 1f, 1f, 0.35f);
    private float _offset;

    /// <summary>How far the strip is scrolled; the children move with it, for drawing and hit tests alike.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            var offset = Math.Clamp(value, 0f, MaxOffset);
            var moved = offset != _offset;
            _offset = offset;
            foreach (var child in SceneObject.Children)
            {
                child.Transform.LocalPosition = Vertical ? new Vector3(0, -_offset, 0) : new Vector3(-_offset, 0, 0);
            }

            if (moved)
            {
                Scrolled?.Invoke();
            }
        }
    }

    /// <summary>A column scrolled up and down instead of a row scrolled sideways.</summary>
    public bool Vertical { get; set; }

    /// <summary>
    /// The content's length along the strip, set by a list that shows many entries on a few reused
    /// rows; unset, it is the farthest child edge plus <see cref="Padding"/>.
    /// </summary>
    public float? FixedContentLength { get; set; }

    /// <summary>Length of the content along the strip.</summary>
    public float ContentLength
    {
        get
        {
            if (FixedContentLength is { } fixedLength)
            {
                return fixedLength;
            }

            var end = 0f;
            foreach (var c in SceneObject.Children)
            {
                end = Math.Max(end, Vertical ? c.Rect.Y + c.Rect.Height : c.Rect.X + c.Rect.Width);
            }

            return end + Padding;
        }
    }

    public float Padding { get; set; } = 12;

    /// <summary>The strip's own length along its direction.</summary>
    public float ViewLength => Vertical ? SceneObject.Rect.Height : SceneObject.Rect.Width;

    public float MaxOffset => Math.Max(0f, ContentLength - ViewLength);

    /// <summary>Pixels per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>How far an arrow key moves the strip (a page key moves a view less one step); 0: keys leave it alone.</summary>
    public float KeyStep { get; set; }

    /// <summary>The offset changed (wheel, drag, keys or code).</summary>
    public event Action? Scrolled;

    public void Scroll(float wheel) => Offset -= wheel * WheelStep;

    /// <summary>Scrolls for an arrow or page key; false for any other key.</summary>
    public bool Step(Key key)
    {
        var page = Math.Max(KeyStep, ViewLength - KeyStep);
        var by = key switch
        {
            Key.Up => -KeyStep,
            Key.Down => KeyStep,
            Key.PageUp => -page,
            Key.PageDown => page,
            _ => 0f,
        };
        if (by == 0f)
        {
            return false;
        }

        Offset += by;
        return true;
    }

    /// <summary>Scrolls just enough to bring a child fully into view.</summary>
    public void Reveal(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var (start, length) = Vertical ? (child.Rect.Y, child.Rect.Height) : (child.Rect.X, child.Rect.Width);
        if (start - _offset < 0)
        {
            Offset = start - Padding;
        }
        else if (start + length - _offset > ViewLength)
        {
            Offset = start + length + Padding - ViewLength;
        }
    }

    public void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject, IDrawContext> drawChild)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(drawChild);
        context.BeginClip(state.Bounds);
        var offset = _offset;
        var view = Vertical ? state.Height : state.Width;
        foreach (var child in children)
        {
            var r = child.Rect;
            var (start, length) = Vertical ? (r.Y, r.Height) : (r.X, r.Width);
            if (start + length - offset < 0 || start - offset > view)
            {
                continue;
            }

            drawChild(child, context);
        }

        if (Vertical && MaxOffset > 0)
        {
            // The bar: as long as the view's share of the content, as far down as the offset is.
            var b = state.Bounds;
            var width = 6f * state.Scale.X;
            var length = Math.Max(width * 4f, b.Height * ViewLength / ContentLength);
            var top = b.Y + ((b.Height - length) * (_offset / MaxOffset));
            context.FillRoundedRect(new RectF(b.Right - width, top, width, length), width / 2f, BarColor.Times(state.Alpha));
        }

        context.EndClip();
    }
}
