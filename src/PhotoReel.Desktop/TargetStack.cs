using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PhotoReel.Desktop;

/// <summary>
/// The targets begun and not yet ended, innermost on top (none: the window). A target is bound
/// only when the first thing is drawn into it: one begun and then left for an inner one (the
/// layer, then the picture under an effect) would otherwise hand the rasteriser a pass of its own
/// with just the clear, and its next pass would load every tile back. Software GL pays for each
/// such pass in full. Until then the clear it is owed is all it holds (<see cref="UntouchedClear"/>).
/// </summary>
internal sealed class TargetStack
{
    private readonly Stack<TargetUse> _stack = new();

    /// <summary>The target raylib draws into now; null for the window.</summary>
    private RaylibRenderTarget? _bound;

    /// <summary>Size in pixels of the innermost target, or of the window.</summary>
    public Vector2 Size => _stack.Count > 0
        ? new Vector2(_stack.Peek().Target.Width, _stack.Peek().Target.Height)
        : new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The colour the innermost target holds everywhere while nothing has been drawn into it; null once something has.</summary>
    public RColor? UntouchedClear => Unbound?.Clear;

    /// <summary>The innermost target when it is begun but not bound yet (nothing drawn into it).</summary>
    private TargetUse? Unbound => _stack.Count > 0 && _bound != _stack.Peek().Target ? _stack.Peek() : null;

    /// <summary>Starts drawing into a target, cleared to transparent.</summary>
    public void Begin(RaylibRenderTarget target) => _stack.Push(new TargetUse(target, new RColor(0, 0, 0, 0)));

    public void End()
    {
        // A target nothing was drawn into is still cleared.
        Bind();
        Raylib.EndTextureMode();
        _bound = null;
        _stack.Pop();
    }

    /// <summary>Fills the innermost target with a colour; one not bound yet just takes it as the clear it starts with, which costs nothing extra.</summary>
    public void Clear(RColor color)
    {
        if (Unbound is { } use)
        {
            use.Clear = color;
            return;
        }

        Raylib.ClearBackground(color);
    }

    /// <summary>Binds the innermost target (clearing it if that is still to do) before something is drawn.</summary>
    public void Bind()
    {
        if (_stack.Count == 0)
        {
            return;
        }

        var use = _stack.Peek();
        if (_bound == use.Target)
        {
            return;
        }

        if (_bound is not null)
        {
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(use.Target.Target);
        _bound = use.Target;
        if (use.Clear is { } clear)
        {
            Raylib.ClearBackground(clear);
            use.Clear = null;
        }
    }

    /// <summary>A target on the stack and the clear still owed to it.</summary>
    private sealed class TargetUse(RaylibRenderTarget target, RColor? clear)
    {
        public RaylibRenderTarget Target { get; } = target;

        public RColor? Clear { get; set; } = clear;
    }
}
