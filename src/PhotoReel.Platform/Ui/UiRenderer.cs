using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>Draws a canvas: its active objects depth first in scene order, each object's drawables before its children.</summary>
public static class UiRenderer
{
    public static void DrawCanvas(IDrawContext context, Canvas canvas, Matrix3x2 canvasToTarget)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.SceneObject;
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        var state = new UiDrawState(canvasToTarget, root.Rect.Width, root.Rect.Height, 1f);
        DrawContents(context, root, state);
    }

    private static void DrawObject(IDrawContext context, SceneObject obj, in UiDrawState parent)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var alpha = parent.Alpha;
        foreach (var c in obj.Components)
        {
            if (c is FadeIn fade)
            {
                alpha *= fade.Alpha;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        var state = new UiDrawState(UiGeometry.Local(obj) * parent.World, obj.Rect.Width, obj.Rect.Height, alpha);
        DrawContents(context, obj, state);
    }

    private static void DrawContents(IDrawContext context, SceneObject obj, UiDrawState state)
    {
        ISubtreeRenderer? subtree = null;
        foreach (var c in obj.Components)
        {
            if (c is IUiDrawable d)
            {
                d.Draw(context, state);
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

        if (subtree is not null)
        {
            subtree.RenderChildren(context, state, obj.Children, child => DrawObject(context, child, state));
            return;
        }

        foreach (var child in obj.Children)
        {
            DrawObject(context, child, state);
        }
    }
}
