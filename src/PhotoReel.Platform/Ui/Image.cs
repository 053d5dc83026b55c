using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>A UI image: a sprite (or the override sprite that replaces it) drawn with a colour, or a plain panel.</summary>
public sealed class Image : Component, ICoverDrawable
{
    public Sprite? Sprite { get; set; }

    /// <summary>When set, drawn instead of <see cref="Sprite"/>.</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>Tint and opacity. Alpha above 1 is allowed and drawn as 1.</summary>
    public Color Color { get; set; } = Color.White;

    public ImageFit Fit { get; set; } = ImageFit.Stretch;

    /// <summary>The part of the picture that <see cref="ImageFit.Cover"/> shows; by default the centred crop.</summary>
    public PhotoView View { get; set; } = PhotoView.Centred;

    /// <summary>How the picture combines with what is below: mixed by alpha, or added (light on light).</summary>
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Rounded corners for plain panels (no sprite).</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// When above 0, only a frame this wide (in the sprite's own units of its rectangle) is drawn:
    /// for full-size edge glows whose middle is empty, so the empty middle costs nothing.
    /// </summary>
    public float BorderOnly { get; set; }

    /// <summary>Draw the colour as a panel when there is no sprite.</summary>
    public bool DrawWhenEmpty { get; set; } = true;

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>True when this image covers its whole rectangle with opaque pixels (anything below is hidden).</summary>
    public bool IsOpaqueCover
    {
        get
        {
            if (Color.A < 1f || ActiveSprite is null || Fit is ImageFit.Contain || Blend != BlendMode.Alpha)
            {
                return false;
            }

            var fx = IsAttached ? SceneObject.GetComponent<IImageEffect>() : null;
            return fx is null || fx.IsPassThrough;
        }
    }

    /// <summary>
    /// True when drawing this image over anything gives the same pixels as drawing it with
    /// blending off: an opaque cover (as above) of fully opaque pixels, drawn at full opacity.
    /// </summary>
    public bool ReplacesWhatIsBelow(float alpha) =>
        alpha >= 1f && IsOpaqueCover && ActiveSprite!.Texture.Opaque
        && (Fit != ImageFit.ContainOverBackdrop || ActiveSprite.Texture.Backdrop is not { Opaque: false });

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

        var added = Blend == BlendMode.Additive;
        if (added)
        {
            context.BeginBlend(BlendMode.Additive);
        }

        DrawSprite(context, sprite, state, tint);
        if (added)
        {
            context.EndBlend();
        }

        if (wrapped)
        {
            fx!.End(context);
        }
    }

    /// <summary>
    /// Reports what <see cref="Draw"/> would draw: the sprite as one texture, at the opacity its
    /// effect fades it to, when that is all; otherwise something other than a photo.
    /// </summary>
    public void ReportCover(PictureCover cover, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(cover);
        var alpha = Math.Clamp(Color.A, 0f, 1f) * state.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        var sprite = ActiveSprite;
        if (sprite is null)
        {
            if (DrawWhenEmpty)
            {
                cover.AddOther();
            }

            return;
        }

        var fx = SceneObject.GetComponent<IImageEffect>();
        if (fx is not null && !fx.IsVisible)
        {
            return;
        }

        var opacity = fx is null || fx.IsPassThrough ? 1f : fx.FadeOpacity;
        if (opacity is null || Blend == BlendMode.Additive || !OneQuad(sprite, state, out var source, out var size))
        {
            cover.AddOther();
            return;
        }

        cover.AddTexture(sprite.Texture, source, state.Center, size, state.Rotation, Color with { A = alpha }, opacity.Value);
    }

    /// <summary>
    /// The part of the sprite and the size it is drawn at when the image is drawn as that one
    /// texture and nothing else (no border frame, no backdrop or panel around it).
    /// </summary>
    private bool OneQuad(Sprite sprite, in UiDrawState state, out RectF source, out Vector2 size)
    {
        size = state.Size;
        source = sprite.Rect;
        var aspect = source.Width / source.Height;
        var rectAspect = size.X / size.Y;
        switch (Fit)
        {
            case ImageFit.Stretch:
                return BorderOnly <= 0 || Math.Abs(state.Rotation) >= 0.01f;
            case ImageFit.Cover:
                source = CropView(source, aspect, rectAspect, View);
                return true;
            case ImageFit.Contain:
                size = ContainSize(size, aspect);
                return true;
            case ImageFit.ContainOverBackdrop:
                var photo = ContainSize(size, aspect);
                var bare = sprite.Texture.Backdrop is not null && Math.Abs(state.Rotation) < 0.01f && !LeavesBands(size, photo);
                size = photo;
                return bare;
            default:
                return false;
        }
    }

    private void DrawSprite(IDrawContext context, Sprite sprite, in UiDrawState state, Color tint)
    {
        if (OneQuad(sprite, state, out var source, out var quad))
        {
            context.DrawTexture(sprite.Texture, source, state.Center, quad, state.Rotation, tint);
            return;
        }

        var size = state.Size;
        var center = state.Center;
        var src = sprite.Rect;
        var aspect = src.Width / src.Height;
        var rectAspect = size.X / size.Y;
        switch (Fit)
        {
            case ImageFit.Stretch:
                DrawBorder(context, sprite, state, tint);
                break;
            case ImageFit.ContainOverBackdrop:
                var backdrop = sprite.Texture.Backdrop;
                if (backdrop is not null)
                {
                    var dim = new Color(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.55f, tint.A);
                    var bsrc = CropToAspect(new RectF(0, 0, backdrop.Width, backdrop.Height), rectAspect);
                    DrawBackdropAround(context, backdrop, bsrc, state, ContainSize(size, aspect), dim);
                }
                else
                {
                    context.FillRect(center, size, state.Rotation, new Color(0.05f, 0.05f, 0.06f, tint.A));
                }

                context.DrawTexture(sprite.Texture, src, center, ContainSize(size, aspect), state.Rotation, tint);
                break;
        }
    }

    /// <summary>The photo, contained, leaves the slot bands of backdrop above and below or at the sides.</summary>
    private static bool LeavesBands(Vector2 slot, Vector2 photo) => photo.Y < slot.Y - 0.5f || photo.X < slot.X - 0.5f;

    /// <summary>
    /// The backdrop only where the photo leaves the slot uncovered (two bands), unless the slot is
    /// turned, where the whole backdrop goes behind the photo.
    /// </summary>
    private static void DrawBackdropAround(IDrawContext context, Texture backdrop, RectF src, in UiDrawState state, Vector2 photo, Color tint)
    {
        var size = state.Size;
        var center = state.Center;
        if (Math.Abs(state.Rotation) >= 0.01f)
        {
            context.DrawTexture(backdrop, src, center, size, state.Rotation, tint);
            return;
        }

        var b = state.Bounds;
        var overlap = 1f; // a pixel under the photo's edge, so no seam shows
        if (photo.Y < size.Y - 0.5f)
        {
            var band = ((size.Y - photo.Y) / 2f) + overlap;
            DrawPart(context, backdrop, src, b, new RectF(b.X, b.Y, b.Width, band), tint);
            DrawPart(context, backdrop, src, b, new RectF(b.X, b.Bottom - band, b.Width, band), tint);
        }
        else if (photo.X < size.X - 0.5f)
        {
            var band = ((size.X - photo.X) / 2f) + overlap;
            DrawPart(context, backdrop, src, b, new RectF(b.X, b.Y, band, b.Height), tint);
            DrawPart(context, backdrop, src, b, new RectF(b.Right - band, b.Y, band, b.Height), tint);
        }
    }

    /// <summary>Draws the part of a whole-rectangle drawing that falls in <paramref name="part"/>.</summary>
    private static void DrawPart(IDrawContext context, Texture texture, RectF src, RectF whole, RectF part, Color tint)
    {
        var sx = src.Width / whole.Width;
        var sy = src.Height / whole.Height;
        var s = new RectF(src.X + ((part.X - whole.X) * sx), src.Y + ((part.Y - whole.Y) * sy), part.Width * sx, part.Height * sy);
        context.DrawTexture(texture, s, new Vector2(part.X + (part.Width / 2f), part.Y + (part.Height / 2f)), new Vector2(part.Width, part.Height), 0f, tint);
    }

    private void DrawBorder(IDrawContext context, Sprite sprite, in UiDrawState state, Color tint)
    {
        var b = state.Bounds;
        var t = BorderOnly * state.Scale.X;
        var src = sprite.Rect;
        DrawPart(context, sprite.Texture, src, b, new RectF(b.X, b.Y, b.Width, t), tint);
        DrawPart(context, sprite.Texture, src, b, new RectF(b.X, b.Bottom - t, b.Width, t), tint);
        DrawPart(context, sprite.Texture, src, b, new RectF(b.X, b.Y + t, t, b.Height - (2 * t)), tint);
        DrawPart(context, sprite.Texture, src, b, new RectF(b.Right - t, b.Y + t, t, b.Height - (2 * t)), tint);
    }

    private static Vector2 ContainSize(Vector2 size, float aspect) =>
        size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);

    /// <summary>The view's crop in texels: fractional, so a slow move glides instead of stepping a texel at a time.</summary>
    private static RectF CropView(RectF src, float aspect, float rectAspect, PhotoView view)
    {
        var (min, size) = view.Crop(aspect, rectAspect);
        return new RectF(src.X + (min.X * src.Width), src.Y + (min.Y * src.Height), size.X * src.Width, size.Y * src.Height);
    }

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
