using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A stack of full-size layers (the slide slots): children under the topmost fully shown opaque
/// child cannot be seen and are not drawn. Each full-screen layer costs about a millisecond in
/// software GL, so ten slots drawn blindly would cost ten. The lowest child drawn goes first into a
/// freshly cleared target; when it hides everything below it, it is drawn with blending off, which
/// gives the same pixels and saves the renderer reading back each pixel it blends.
/// </summary>
public sealed class OccludingStack : Component, ICoverSubtree
{
    public void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject, IDrawContext> drawChild)
    {
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(drawChild);
        var drawn = 0;
        for (var i = FirstShown(children, state); i < children.Count; i++)
        {
            if (!children[i].ActiveSelf)
            {
                continue;
            }

            var replace = drawn == 0 && context.UntouchedClear is not null && HidesBelow(children[i], state);
            if (replace)
            {
                context.BeginBlend(BlendMode.Replace);
            }

            drawn++;
            drawChild(children[i], context);
            if (replace)
            {
                context.EndBlend();
            }
        }
    }

    /// <summary>
    /// The children drawn, from the lowest shown up. Blending off around the lowest leaves its
    /// pixels as they are, so it makes no difference to what covers the picture.
    /// </summary>
    public void ReportCover(in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject> reportChild)
    {
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(reportChild);
        for (var i = FirstShown(children, state); i < children.Count; i++)
        {
            reportChild(children[i]);
        }
    }

    /// <summary>The topmost child that is shown, covers the stack and is opaque: nothing below it can be seen.</summary>
    private static int FirstShown(IReadOnlyList<SceneObject> children, in UiDrawState state)
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.ActiveSelf && Covers(c, state) && c.GetComponent<Image>() is { IsOpaqueCover: true })
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Drawn with blending off, the child would still give its own pixels: nothing of it lets the clear show through.</summary>
    private static bool HidesBelow(SceneObject child, in UiDrawState parent)
    {
        if (child.Children.Count > 0 || !Covers(child, parent))
        {
            return false;
        }

        Image? image = null;
        foreach (var c in child.Components)
        {
            switch (c)
            {
                case Image only when image is null:
                    image = only;
                    break;
                case IUiDrawable:
                    return false; // something else drawn with it
            }
        }

        return image is not null && image.ReplacesWhatIsBelow(parent.Alpha * UiRenderer.FadeAlpha(child) * image.Color.A);
    }

    private static bool Covers(SceneObject child, in UiDrawState parent)
    {
        var r = child.Rect;
        var s = child.Transform.LocalScale;
        return r.X <= 0 && r.Y <= 0 && r.X + r.Width >= parent.Width && r.Y + r.Height >= parent.Height
            && s.X >= 1f && s.Y >= 1f && child.Transform.LocalRotation == System.Numerics.Quaternion.Identity
            && child.Transform.LocalPosition == System.Numerics.Vector3.Zero;
    }
}
