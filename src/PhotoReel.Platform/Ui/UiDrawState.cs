using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>Where an element draws: its rectangle's size and the matrix from its local space to the target.</summary>
public readonly record struct UiDrawState(Matrix3x2 World, float Width, float Height, float Alpha)
{
    public Vector2 Center => Vector2.Transform(new Vector2(Width / 2f, Height / 2f), World);

    public Vector2 Scale => new(new Vector2(World.M11, World.M12).Length(), new Vector2(World.M21, World.M22).Length());

    public Vector2 Size => new Vector2(Width, Height) * Scale;

    /// <summary>Clockwise rotation in degrees on screen.</summary>
    public float Rotation => MathF.Atan2(World.M12, World.M11) * 180f / MathF.PI;

    /// <summary>The axis-aligned box the element covers (exact when not rotated).</summary>
    public RectF Bounds
    {
        get
        {
            var c = Center;
            var s = Size;
            return new RectF(c.X - (s.X / 2f), c.Y - (s.Y / 2f), s.X, s.Y);
        }
    }

    public Vector2 ToLocal(Vector2 point) =>
        Matrix3x2.Invert(World, out var inverse) ? Vector2.Transform(point, inverse) : new Vector2(float.NaN);

    public bool Contains(Vector2 point)
    {
        var p = ToLocal(point);
        return p.X >= 0 && p.Y >= 0 && p.X < Width && p.Y < Height;
    }
}
