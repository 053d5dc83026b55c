using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>A UI image: a sprite (or the override sprite that replaces it) drawn with a colour, or a plain panel.</summary>
public sealed class Image : Component, IUiDrawable
{
    public Sprite? Sprite { get; set; }

    /// <summary>When set, drawn instead of <see cref="Sprite"/>.</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>Tint and opacity. Alpha above 1 is allowed and drawn as 1.</summary>
    public Color Color { get; set; } = Color.White;

    public ImageFit Fit { get; set; } = ImageFit.Stretch;

    /// <summary>Rounded corners for plain panels (no sprite).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draw the colour as a panel when there is no sprite.</summary>
    public bool DrawWhenEmpty { get; set; } = true;

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>True when this image covers its whole rectangle with opaque pixels (anything below is hidden).</summary>
    public bool IsOpaqueCover
    {
        get
        {
            if (Color.A < 1f || ActiveSprite is null || Fit is ImageFit.Contain)
            {
                return false;
            }

            var fx = IsAttached ? SceneObject.GetComponent<IImageEffect>() : null;
            return fx is null || fx.IsPassThrough;
        }
    }

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        var alpha = Math.Clamp(Color.A, 0f, 1f) * state.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        var tint = Color with { A = alpha };
        var sprite = ActiveSprite;
        if (sprite is null)
        {
            if (!DrawWhenEmpty)
            {
                return;
            }

            if (CornerRadius > 0 && Math.Abs(state.Rotation) < 0.01f)
            {
                context.FillRoundedRect(state.Bounds, CornerRadius * state.Scale.X, tint);
            }
            else
            {
                context.FillRect(state.Center, state.Size, state.Rotation, tint);
            }

            return;
        }

        var fx = SceneObject.GetComponent<IImageEffect>();
        if (fx is not null && !fx.IsVisible)
        {
            return;
        }

        var wrapped = fx is not null && !fx.IsPassThrough;
        if (wrapped)
        {
            fx!.Begin(context, state);
        }

        DrawSprite(context, sprite, state, tint);
        if (wrapped)
        {
            fx!.End(context);
        }
    }

    private void DrawSprite(IDrawContext context, Sprite sprite, in UiDrawState state, Color tint)
    {
        var size = state.Size;
        var center = state.Center;
        var src = sprite.Rect;
        var aspect = src.Width / src.Height;
        var rectAspect = size.X / size.Y;
        switch (Fit)
        {
            case ImageFit.Stretch:
                context.DrawTexture(sprite.Texture, src, center, size, state.Rotation, tint);
                break;
            case ImageFit.Cover:
                context.DrawTexture(sprite.Texture, CropToAspect(src, rectAspect), center, size, state.Rotation, tint);
                break;
            case ImageFit.Contain:
                context.DrawTexture(sprite.Texture, src, center, ContainSize(size, aspect), state.Rotation, tint);
                break;
            case ImageFit.ContainOverBackdrop:
                var backdrop = sprite.Texture.Backdrop;
                if (backdrop is not null)
                {
                    var dim = new Color(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.55f, tint.A);
                    var bsrc = CropToAspect(new RectF(0, 0, backdrop.Width, backdrop.Height), rectAspect);
                    context.DrawTexture(backdrop, bsrc, center, size, state.Rotation, dim);
                }
                else
                {
                    context.FillRect(center, size, state.Rotation, new Color(0.05f, 0.05f, 0.06f, tint.A));
                }

                context.DrawTexture(sprite.Texture, src, center, ContainSize(size, aspect), state.Rotation, tint);
                break;
        }
    }

    private static Vector2 ContainSize(Vector2 size, float aspect) =>
        size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);

    private static RectF CropToAspect(RectF src, float aspect)
    {
        if (src.Width / src.Height > aspect)
        {
            var w = src.Height * aspect;
            return new RectF(src.X + ((src.Width - w) / 2f), src.Y, w, src.Height);
        }

        var h = src.Width / aspect;
        return new RectF(src.X, src.Y + ((src.Height - h) / 2f), src.Width, h);
    }
}
