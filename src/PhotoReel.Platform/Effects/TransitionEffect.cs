using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// The transition effect of a slide slot: a factor (1 fully shown, 0 fully gone) and a mask
/// texture whose pattern gives the transition its look, drawn by one shader in three styles.
/// </summary>
public sealed class TransitionEffect : Component, IImageEffect
{
    public const string ShaderFile = "transition.glsl";

    /// <summary>1 = the slot is fully shown, 0 = fully transitioned away.</summary>
    public float Factor { get; set; } = 1f;

    public Texture? Mask { get; set; }

    public TransitionStyle Style { get; set; } = TransitionStyle.Fade;

    public bool IsVisible => Factor > 0f;

    public bool IsPassThrough => Factor >= 1f;

    /// <summary>
    /// A fade (the fade style, or any style without a mask) shows the slot at the factor's opacity:
    /// drawn plainly at that opacity it looks the same and costs half as much in software GL as the
    /// transition shader, which pays for the mask it would not use.
    /// </summary>
    private bool FadesByOpacity => Style == TransitionStyle.Fade || Mask is null;

    public float? FadeOpacity => FadesByOpacity ? Math.Clamp(Factor, 0f, 1f) : null;

    private bool _fading;

    public void Begin(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        _fading = FadesByOpacity;
        if (_fading)
        {
            context.BeginOpacity(Math.Clamp(Factor, 0f, 1f));
            return;
        }

        var shader = context.GetShader(ShaderFile, () => ImageEffectCatalog.LoadShaderSource(ShaderFile));
        context.BeginShader(shader);
        shader.SetFloat("u_factor", Math.Clamp(Factor, 0f, 1f));
        // Without a mask a cut-off or dissolve has no edge to follow: it fades.
        shader.SetFloat("u_style", Mask is null ? 0f : (float)Style);
        var b = state.Bounds;
        shader.SetVector4("u_screenRect", b.X, b.Y, b.Width, b.Height);
        shader.SetFloat("u_targetHeight", context.TargetSize.Y);
        if (Mask is not null)
        {
            shader.SetTexture("u_mask", Mask, 1);
        }
    }

    public void End(IDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_fading)
        {
            context.EndOpacity();
            return;
        }

        context.EndShader();
    }
}
