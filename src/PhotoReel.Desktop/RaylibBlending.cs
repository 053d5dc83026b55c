using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>The blend modes begun and not yet ended, applied on raylib; ending one returns to the one around it.</summary>
internal sealed class RaylibBlending
{
    private readonly Stack<Platform.Graphics.BlendMode> _blends = new();

    /// <summary>No mode begun: plain alpha blending.</summary>
    public bool IsPlain => _blends.Count == 0;

    public void Begin(Platform.Graphics.BlendMode mode)
    {
        _blends.Push(mode);
        if (mode == Platform.Graphics.BlendMode.Replace)
        {
            // Blending off outright: software GL then neither reads nor mixes what is below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            return;
        }

        ApplyBlend(mode);
    }

    public void End()
    {
        if (_blends.Pop() == Platform.Graphics.BlendMode.Replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }

        // Back to the blending of the mode around this one (the plain one outside all).
        var outer = Platform.Graphics.BlendMode.Alpha;
        foreach (var m in _blends)
        {
            if (m != Platform.Graphics.BlendMode.Replace)
            {
                outer = m;
                break;
            }
        }

        if (outer == Platform.Graphics.BlendMode.Alpha)
        {
            Raylib.EndBlendMode();
            return;
        }

        ApplyBlend(outer);
    }

    private static void ApplyBlend(Platform.Graphics.BlendMode mode)
    {
        switch (mode)
        {
            case Platform.Graphics.BlendMode.Additive:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case Platform.Graphics.BlendMode.CopyColour:
                Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
            case Platform.Graphics.BlendMode.Over:
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
            default:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
        }
    }

    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
}
