using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>Turns layout rectangles and transforms into drawing matrices.</summary>
public static class UiGeometry
{
    /// <summary>
    /// The object's matrix within its parent: its rectangle's offset and local position, then its
    /// scale and rotation about the rectangle's centre (y points down, so positive z turns anticlockwise).
    /// </summary>
    public static Matrix3x2 Local(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var r = obj.Rect;
        var t = obj.Transform;
        var c = new Vector2(r.Width / 2f, r.Height / 2f);
        var s = t.LocalScale;
        var m = Matrix3x2.CreateTranslation(-c);
        if (s.X != 1f || s.Y != 1f)
        {
            m *= Matrix3x2.CreateScale(s.X, s.Y);
        }

        if (t.LocalRotation != Quaternion.Identity)
        {
            var q = t.LocalRotation;
            var angle = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            m *= Matrix3x2.CreateRotation(-angle);
        }

        m *= Matrix3x2.CreateTranslation(c + new Vector2(r.X + t.LocalPosition.X, r.Y + t.LocalPosition.Y));
        return m;
    }

    /// <summary>The matrix from the object's local space to its canvas (the canvas object's own transform excluded).</summary>
    public static Matrix3x2 ToCanvas(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<Canvas>() is not null || obj.Parent is null)
        {
            return Matrix3x2.Identity;
        }

        return Local(obj) * ToCanvas(obj.Parent);
    }

    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }
}
