using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// Draws the picture's children: directly when no effect is attached (no offscreen pass), or
/// through the attached effect's shader. The shader reads the photos themselves when the picture
/// is only photos covering it (as its objects tell, <see cref="PictureCover"/>), which saves the
/// picture's whole pass, and otherwise the picture drawn first into an offscreen target.
/// </summary>
public sealed class PictureEffectRenderer : Component, ISubtreeRenderer
{
    public void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject, IDrawContext> drawChild)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(drawChild);
        var effect = SceneObject.GetComponent<ImageEffect>();
        if (effect is null)
        {
            foreach (var child in children)
            {
                drawChild(child, context);
            }

            return;
        }

        var size = context.TargetSize;
        // The field goes first: the rasteriser works on it while the picture is being laid out.
        var field = DrawField(context, effect, state, size);
        // Only photos covering it: the effect reads them straight from their textures.
        var photos = PictureCover.Of(children, state, size);
        var target = photos is null ? DrawFirst(context, children, drawChild, size) : null;
        var two = photos is { Count: 2 };
        var shader = ShaderFor(context, "effect:" + effect.Id, effect.Kind.ShaderFile, two);
        // Effects measure their details in the picture's own units, so the preview and the video match.
        effect.Apply(shader, context.Time, state.Width, state.Height);

        // Drawn first into a target that holds only its clear colour, the passes mix over that colour
        // themselves and skip blending, which software GL pays for with every pixel.
        var under = context.UntouchedClear;
        if (under is not null)
        {
            context.BeginBlend(BlendMode.Replace);
        }

        // Rows the effect leaves as they are are copied plainly; a pixel row of margin keeps the
        // split clear of the shader's own edge.
        var plain = Math.Clamp(MathF.Floor(effect.PlainTop * size.Y) - 1f, 0f, size.Y);
        if (plain > 0f)
        {
            var copy = ShaderFor(context, "effect:over", "over.glsl", two);
            DrawPicture(context, copy, target, photos, new RectF(0, 0, size.X, plain), size, under, field: null);
        }

        if (plain < size.Y)
        {
            DrawPicture(context, shader, target, photos, new RectF(0, plain, size.X, size.Y - plain), size, under, field);
        }

        if (under is not null)
        {
            context.EndBlend();
        }
    }

    /// <summary>Draws the picture into a target of its own, for the effect to read.</summary>
    private static IRenderTarget DrawFirst(IDrawContext context, IReadOnlyList<SceneObject> children, Action<SceneObject, IDrawContext> drawChild, Vector2 size)
    {
        var target = context.GetTarget("picture", (int)size.X, (int)size.Y);
        context.BeginTarget(target);
        // The effect reads the picture's alpha: layers that hide what is below must leave it opaque.
        context.BeginBlend(BlendMode.Over);
        foreach (var child in children)
        {
            drawChild(child, context);
        }

        context.EndBlend();
        context.EndTarget();
        return target;
    }

    private static IShader ShaderFor(IDrawContext context, string key, string file, bool two) => two
        ? context.GetShader(key + ":two photos", () => TwoPhotos(ImageEffectCatalog.LoadShaderSource(file)))
        : context.GetShader(key, () => ImageEffectCatalog.LoadShaderSource(file));

    /// <summary>The shader's source with the second photo switched on (after its #version line).</summary>
    private static string TwoPhotos(string source)
    {
        var line = source.IndexOf('\n', StringComparison.Ordinal);
        return source[..(line + 1)] + "#define TWO_PHOTOS\n" + source[(line + 1)..];
    }

    /// <summary>
    /// Draws rows of the picture through a shader: from the picture's target when it was drawn
    /// first, or else from the lower photo's own texture (the second photo, if any, read by the
    /// shader as well). The textures a shader reads besides the one drawn are handed over once it
    /// is begun: beginning it ends the batch before, and with it the textures handed over until then.
    /// </summary>
    private static void DrawPicture(IDrawContext context, IShader shader, IRenderTarget? target, IReadOnlyList<CoverPhoto>? photos, RectF rows, Vector2 size, Color? under, IRenderTarget? field)
    {
        shader.SetFloat("u_overUnder", under is null ? 0f : 1f);
        if (under is { } clear)
        {
            shader.SetVector4("u_under", clear.R, clear.G, clear.B, clear.A);
        }

        if (target is not null)
        {
            shader.SetVector4("u_photo", 0f, 0f, 0f, 0f);
            context.BeginShader(shader);
            SetField(shader, field);
            context.DrawTargetPart(target, rows, rows, Color.White);
            context.EndShader();
            return;
        }

        var lower = photos![0];
        var (o, s) = CropIn(lower);
        // As the change from a target's mapping (origin (0, 1), size (1, -1)): see common.glsl.
        shader.SetVector4("u_photo", o.X, o.Y - 1f, s.X - 1f, s.Y + 1f);
        if (photos.Count > 1)
        {
            var (o2, s2) = CropIn(photos[1]);
            shader.SetVector4("u_photo2Rect", o2.X, o2.Y, s2.X, s2.Y);
            shader.SetFloat("u_photo2Alpha", photos[1].Alpha);
        }

        // The lower photo's crop, cut to the rows drawn.
        var src = lower.Source;
        var part = new RectF(src.X, src.Y + (rows.Y / size.Y * src.Height), src.Width, rows.Height / size.Y * src.Height);
        context.BeginShader(shader);
        SetField(shader, field);
        if (photos.Count > 1)
        {
            shader.SetTexture("u_photo2", photos[1].Texture, 2);
        }

        context.DrawTexture(lower.Texture, part, new Vector2(rows.X + (rows.Width / 2f), rows.Y + (rows.Height / 2f)), new Vector2(rows.Width, rows.Height), 0f, Color.White);
        context.EndShader();
    }

    private static void SetField(IShader shader, IRenderTarget? field)
    {
        if (field is not null)
        {
            shader.SetTexture("u_field", field, 1);
        }
    }

    /// <summary>Where a photo's crop lies in its texture's unit square: origin and size.</summary>
    private static (Vector2 Origin, Vector2 Size) CropIn(CoverPhoto photo)
    {
        var t = photo.Texture;
        var r = photo.Source;
        return (new Vector2(r.X / t.Width, r.Y / t.Height), new Vector2(r.Width / t.Width, r.Height / t.Height));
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
