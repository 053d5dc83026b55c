using PhotoReel.Platform.Graphics;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>The clip rectangles begun and not yet ended: each one cut to the one around it, the innermost applied as the scissor.</summary>
internal sealed class ClipStack
{
    private readonly Stack<RectF> _clips = new();
    private readonly TargetStack _targets;

    public ClipStack(TargetStack targets) => _targets = targets;

    public bool IsEmpty => _clips.Count == 0;

    public void Begin(RectF rect)
    {
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            var x = Math.Max(rect.X, outer.X);
            var y = Math.Max(rect.Y, outer.Y);
            rect = new RectF(x, y, Math.Max(0, Math.Min(rect.Right, outer.Right) - x), Math.Max(0, Math.Min(rect.Bottom, outer.Bottom) - y));
        }

        _clips.Push(rect);
        Apply(rect);
    }

    public void End()
    {
        _clips.Pop();
        if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private void Apply(RectF r)
    {
        // raylib places the scissor by the bound target's height.
        _targets.Bind();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
