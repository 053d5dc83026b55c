/*
 * Walks a canvas's object tree and has each visible object's drawables paint with the matrix and
 * opacity it inherits. DrawCanvas builds the root's state and passes it to DrawContents, which
 * paints one object and then sends each child through DrawObject and back into DrawContents.
 * TryStateOf decides whether a child is drawn, and a false result drops its whole subtree. The
 * state is passed down by value, so siblings cannot affect one another's placement.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>Draws a canvas: its active objects depth first in scene order, each object's drawables before its children.</summary>
public static class UiRenderer
{
    public static void DrawCanvas(IDrawContext context, Canvas canvas, Matrix3x2 canvasToTarget, IDrawProbe? probe = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.SceneObject;
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        // The root takes the caller's matrix as it is and starts at opacity 1; its own transform
        // and fades are not applied.
        var state = new UiDrawState(canvasToTarget, root.Rect.Width, root.Rect.Height, 1f);
        DrawContents(context, root, state, probe, 0);
    }

    private static void DrawObject(IDrawContext context, SceneObject obj, in UiDrawState parent, IDrawProbe? probe, int depth)
    {
        if (!TryStateOf(obj, parent, out var state))
        {
            return;
        }

        probe?.Enter(obj, depth);
        DrawContents(context, obj, state, probe, depth);
        probe?.Leave(obj, depth);
    }

    /// <summary>Where a child of <paramref name="parent"/> draws; false when it is not drawn at all (inactive, or faded out).</summary>
    internal static bool TryStateOf(SceneObject obj, in UiDrawState parent, out UiDrawState state)
    {
        state = default;
        if (!obj.ActiveSelf)
        {
            return false;
        }

        // Opacity multiplies down the tree: a child fading at 0.5 under a parent at 0.5 draws at
        // 0.25.
        var alpha = parent.Alpha * FadeAlpha(obj);
        if (alpha <= 0f)
        {
            return false;
        }

        // Row-vector order: the child's local matrix applies first, then the parent's, so swapping
        // the factors would misplace children.
        state = new UiDrawState(UiGeometry.Local(obj) * parent.World, obj.Rect.Width, obj.Rect.Height, alpha);
        return true;
    }

    /// <summary>The opacity an object's fade-ins give it (and so everything it holds).</summary>
    internal static float FadeAlpha(SceneObject obj)
    {
        var alpha = 1f;
        foreach (var c in obj.Components)
        {
            if (c is FadeIn fade)
            {
                alpha *= fade.Alpha;
            }
        }

        return alpha;
    }

    private static void DrawContents(IDrawContext context, SceneObject obj, UiDrawState state, IDrawProbe? probe, int depth)
    {
        // If several components are subtree renderers, the last one found gets the children.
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
            // The callback draws into the context it is handed, which may differ from this one,
            // but children still derive from this object's state.
            subtree.RenderChildren(context, state, obj.Children, (child, into) => DrawObject(into, child, state, probe, depth + 1));
            return;
        }

        foreach (var child in obj.Children)
        {
            DrawObject(context, child, state, probe, depth + 1);
        }
    }
}
