using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A strip with a window on it that the user slides: grabbed, the window follows the pointer
/// (pressed beside it, the window centres on the pointer first); the wheel and the arrow keys
/// step it. Positions are fractions of the strip's width; the owner decides what a step is and
/// where the window may sit.
/// </summary>
public sealed class SpanStrip : Control
{
    private float _grab;

    /// <summary>Where the window starts, 0..1 of the strip.</summary>
    public float WindowStart { get; set; }

    /// <summary>How wide the window is, 0..1 of the strip.</summary>
    public float WindowWidth { get; set; } = 0.1f;

    /// <summary>True from a press until the release.</summary>
    public bool Dragging { get; private set; }

    /// <summary>The window is being dragged to this start (0..1, clamped so that it stays on the strip).</summary>
    public event Action<float>? Dragged;

    /// <summary>The drag ended with the window at this start.</summary>
    public event Action<float>? Released;

    /// <summary>A step asked for by the wheel (one a notch) or an arrow key: +1 later, -1 earlier.</summary>
    public event Action<int>? Stepped;

    /// <summary>The wheel over the strip: a notch away from the user (positive) steps earlier, as a list scrolls up.</summary>
    public void Wheel(float notches)
    {
        if (notches != 0)
        {
            Stepped?.Invoke(notches > 0 ? -1 : 1);
        }
    }

    public void Step(int direction) => Stepped?.Invoke(Math.Sign(direction));

    internal override void PointerDown(Vector2 local, float width, float height)
    {
        var at = local.X / Math.Max(1f, width);
        var inside = at >= WindowStart && at <= WindowStart + WindowWidth;
        _grab = inside ? at - WindowStart : WindowWidth / 2f;
        Dragging = true;
        PointerDrag(local, width, height);
    }

    internal override void PointerDrag(Vector2 local, float width, float height)
    {
        WindowStart = Math.Clamp((local.X / Math.Max(1f, width)) - _grab, 0f, Math.Max(0f, 1f - WindowWidth));
        Dragged?.Invoke(WindowStart);
    }

    internal override void PointerUp(bool inside)
    {
        Dragging = false;
        Released?.Invoke(WindowStart);
    }
}
