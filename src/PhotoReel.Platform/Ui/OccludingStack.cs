using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A stack of full-size layers (the slide slots): children under the topmost fully shown opaque
/// child cannot be seen and are not drawn. Each full-screen layer costs about a millisecond in
/// software GL, so ten slots drawn blindly would cost ten.
/// </summary>
public sealed class OccludingStack : Component, ISubtreeRenderer
{
    public int LastDrawnCount { get; private set; }

    public void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject> drawChild)
    {
        ArgumentNullException.ThrowIfNull(children);
        ArgumentNullException.ThrowIfNull(drawChild);
        var first = 0;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.ActiveSelf && Covers(c, state) && c.GetComponent<Image>() is { IsOpaqueCover: true })
            {
                first = i;
                break;
            }
        }

        var drawn = 0;
        for (var i = first; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                drawn++;
                drawChild(children[i]);
            }
        }

        LastDrawnCount = drawn;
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
