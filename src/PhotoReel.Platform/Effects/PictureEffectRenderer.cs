using System.Numerics;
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
        // The field goes first: the rasteriser works on it while the picture is being laid out.
        var field = DrawField(context, effect, state, size);
        var target = context.GetTarget("picture", (int)size.X, (int)size.Y);
        context.BeginTarget(target);
        // The effect reads the picture's alpha: layers that hide what is below must leave it opaque.
        context.BeginBlend(BlendMode.Over);
        foreach (var child in children)
        {
            drawChild(child);
        }

        context.EndBlend();
        context.EndTarget();
        var shader = context.GetShader("effect:" + effect.Id, () => ImageEffectCatalog.LoadShaderSource(effect.Kind.ShaderFile));
        // Effects measure their details in the picture's own units, so the preview and the video match.
        effect.Apply(shader, context.Time, state.Width, state.Height);

        // Drawn first into a target that holds only its clear colour, the passes mix over that colour
        // themselves and skip blending, which software GL pays for with every pixel.
        var under = context.UntouchedClear;
        shader.SetFloat("u_overUnder", under is null ? 0f : 1f);
        if (under is { } clear)
        {
            shader.SetVector4("u_under", clear.R, clear.G, clear.B, clear.A);
            context.BeginBlend(BlendMode.Replace);
        }

        // Rows the effect leaves as they are are copied plainly; a pixel row of margin keeps the
        // split clear of the shader's own edge.
        var plain = Math.Clamp(MathF.Floor(effect.PlainTop * size.Y) - 1f, 0f, size.Y);
        if (plain > 0f)
        {
            var top = new RectF(0, 0, size.X, plain);
            CopyPlain(context, target, top, under);
        }

        if (plain < size.Y)
        {
            var rest = new RectF(0, plain, size.X, size.Y - plain);
            context.BeginShader(shader);
            if (field is not null)
            {
                shader.SetTexture("u_field", field, 1);
            }

            context.DrawTargetPart(target, rest, rest, Color.White);
            context.EndShader();
        }

        if (under is not null)
        {
            context.EndBlend();
        }
    }

    private static void CopyPlain(IDrawContext context, IRenderTarget picture, RectF rows, Color? under)
    {
        if (under is not { } clear)
        {
            context.DrawTargetPart(picture, rows, rows, Color.White);
            return;
        }

        var over = context.GetShader("effect:over", () => ImageEffectCatalog.LoadShaderSource("over.glsl"));
        over.SetFloat("u_overUnder", 1f);
        over.SetVector4("u_under", clear.R, clear.G, clear.B, clear.A);
        context.BeginShader(over);
        context.DrawTargetPart(picture, rows, rows, Color.White);
        context.EndShader();
    }

    /// <summary>Draws the effect's field shader, if it has one, into its smaller target.</summary>
    private static IRenderTarget? DrawField(IDrawContext context, ImageEffect effect, in UiDrawState state, Vector2 size)
    {
        if (effect.Kind.FieldShaderFile is not { } file)
        {
            return null;
        }

        var scale = Math.Max(1, effect.Kind.FieldScale);
        var width = (int)MathF.Ceiling(size.X / scale);
        var height = (int)MathF.Ceiling(size.Y / scale);
        var field = context.GetTarget("effect-field", width, height);
        var shader = context.GetShader("effect-field:" + effect.Id, () => ImageEffectCatalog.LoadShaderSource(file));
        effect.Apply(shader, context.Time, state.Width, state.Height);
        shader.SetVector2("u_fieldSize", width, height);
        context.BeginTarget(field);
        context.BeginShader(shader);
        context.FillRect(new Vector2(width / 2f, height / 2f), new Vector2(width, height), 0f, Color.White);
        context.EndShader();
        context.EndTarget();
        return field;
    }
}
