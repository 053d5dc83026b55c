using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A horizontally scrollable row: its children are laid out by their own rectangles and shifted
/// by the scroll offset; what falls outside the strip is clipped. The wheel and a drag scroll it.
/// </summary>
public sealed class ScrollStrip : Component, ISubtreeRenderer
{
    private float _offset;

    /// <summary>How far the row is scrolled; the children move with it, for drawing and hit tests alike.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0f, MaxOffset);
            foreach (var child in SceneObject.Children)
            {
                child.Transform.LocalPosition = new Vector3(-_offset, 0, 0);
            }
        }
    }

    /// <summary>Width of the content (the rightmost child edge plus padding).</summary>
    public float ContentWidth
    {
        get
        {
            var right = 0f;
            foreach (var c in SceneObject.Children)
            {
                right = Math.Max(right, c.Rect.X + c.Rect.Width);
            }

            return right + Padding;
        }
    }

    public float Padding { get; set; } = 12;

    public float MaxOffset => Math.Max(0f, ContentWidth - SceneObject.Rect.Width);

    /// <summary>Pixels per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 120;

    public void Scroll(float wheel) => Offset -= wheel * WheelStep;

    /// <summary>Scrolls just enough to bring a child fully into view.</summary>
    public void Reveal(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var w = SceneObject.Rect.Width;
        if (child.Rect.X - _offset < 0)
        {
            Offset = child.Rect.X - Padding;
        }
        else if (child.Rect.X + child.Rect.Width - _offset > w)
        {
            Offset = child.Rect.X + child.Rect.Width + Padding - w;
        }
    }

    public void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject, IDrawContext> drawChild)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(drawChild);
        context.BeginClip(state.Bounds);
        var offset = _offset;
        var width = state.Width;
        foreach (var child in children)
        {
            var r = child.Rect;
            if (r.X + r.Width - offset < 0 || r.X - offset > width)
            {
                continue;
            }

            drawChild(child, context);
        }

        context.EndClip();
    }
}
