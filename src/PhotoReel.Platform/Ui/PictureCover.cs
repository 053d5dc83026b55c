using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// What a picture's objects would draw, asked of them before anything is: whether it is only
/// photos that cover the whole picture (an opaque one, perhaps a second fading over it), and which.
/// An effect can then read the photos from their own textures instead of the picture drawn first
/// into a target. The objects report as they would draw (<see cref="ICoverDrawable"/>,
/// <see cref="ICoverSubtree"/>); anything else drawn makes it more than photos.
/// </summary>
public sealed class PictureCover
{
    private readonly Vector2 _size;
    private readonly List<CoverPhoto> _photos = new(2);

    private PictureCover(Vector2 size) => _size = size;

    /// <summary>Something other than covering photos would be drawn.</summary>
    private bool DrawsOther { get; set; }

    /// <summary>
    /// The photos covering a picture of <paramref name="size"/> pixels that <paramref name="children"/>
    /// would draw (one or two, the lower first); null when they would draw anything else, or nothing.
    /// </summary>
    public static IReadOnlyList<CoverPhoto>? Of(IReadOnlyList<SceneObject> children, in UiDrawState state, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(children);
        var cover = new PictureCover(size);
        foreach (var child in children)
        {
            cover.ReportObject(child, state);
        }

        return cover.DrawsOther || cover._photos.Count == 0 ? null : cover._photos;
    }

    /// <summary>
    /// A texture drawn (as <see cref="IDrawContext.DrawTexture"/> takes it) at <paramref name="opacity"/>
    /// besides its tint. It counts as a photo when it covers the picture, unturned and untinted, with
    /// opaque pixels: the first at full opacity, the second at any.
    /// </summary>
    public void AddTexture(Texture texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint, float opacity)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var alpha = tint.A * opacity;
        var covers = rotation == 0f && texture.Opaque
            && Near(center, _size / 2f) && Near(size, _size)
            && tint.R >= 1f && tint.G >= 1f && tint.B >= 1f && alpha > 0f;
        var photo = _photos.Count switch
        {
            0 => covers && alpha >= 1f,
            1 => covers,
            _ => false,
        };
        if (!photo)
        {
            AddOther();
            return;
        }

        _photos.Add(new CoverPhoto(texture, source, Math.Clamp(alpha, 0f, 1f)));
    }

    /// <summary>Something other than a covering photo is drawn.</summary>
    public void AddOther() => DrawsOther = true;

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;

    /// <summary>Reports an object as <see cref="UiRenderer"/> draws it: its drawables, then its children.</summary>
    private void ReportObject(SceneObject obj, in UiDrawState parent)
    {
        if (DrawsOther || !UiRenderer.TryStateOf(obj, parent, out var state))
        {
            return;
        }

        ISubtreeRenderer? subtree = null;
        foreach (var c in obj.Components)
        {
            if (c is ICoverDrawable reporter)
            {
                reporter.ReportCover(this, state);
            }
            else if (c is IUiDrawable)
            {
                AddOther();
            }

            if (c is ISubtreeRenderer s)
            {
                subtree = s;
            }
        }

        if (obj.Children.Count == 0)
        {
            return;
        }

        switch (subtree)
        {
            case null:
                foreach (var child in obj.Children)
                {
                    ReportObject(child, state);
                }

                break;
            case ICoverSubtree reporter:
                reporter.ReportCover(state, obj.Children, child => ReportObject(child, state));
                break;
            default:
                AddOther();
                break;
        }
    }
}
