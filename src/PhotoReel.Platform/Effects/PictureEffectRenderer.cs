using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// Draws the picture's children: directly when no effect is attached (no offscreen pass), or
/// into an offscreen target and then through the attached effect's shader.
/// </summary>
public sealed class PictureEffectRenderer : Component, ISubtreeRenderer
{
    public void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject> drawChild)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(drawChild);
        var effect = SceneObject.GetComponent<ImageEffect>();
        if (effect is null)
        {
            foreach (var child in children)
            {
                drawChild(child);
            }

            return;
        }

        var size = context.TargetSize;
        var target = context.GetTarget("picture", (int)size.X, (int)size.Y);
        context.BeginTarget(target);
        foreach (var child in children)
        {
            drawChild(child);
        }

        context.EndTarget();
        var shader = context.GetShader("effect:" + effect.Id, () => ImageEffectCatalog.LoadShaderSource(effect.Kind.ShaderFile));
        // Effects measure their details in the picture's own units, so the preview and the video match.
        effect.Apply(shader, context.Time, state.Width, state.Height);
        context.BeginShader(shader);
        context.DrawTarget(target, new RectF(0, 0, size.X, size.Y), Color.White);
        context.EndShader();
    }
}
