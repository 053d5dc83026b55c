using System.Numerics;

namespace PhotoReel.Platform.Scene;

/// <summary>Local position, scale and rotation of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>World orientation: the parents' rotations composed with this one.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? LocalRotation : Quaternion.Normalize(parent.Transform.Rotation * LocalRotation);
        }

        set
        {
            var parent = _owner.Parent;
            LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * value);
        }
    }

    /// <summary>World position (parents' scale and rotation applied).</summary>
    public Vector3 Position
    {
        get
        {
            var parent = _owner.Parent;
            if (parent is null)
            {
                return LocalPosition;
            }

            var p = parent.Transform;
            return p.Position + Vector3.Transform(LocalPosition * p.LossyScale, p.Rotation);
        }
    }

    public Vector3 LossyScale => _owner.Parent is null ? LocalScale : _owner.Parent.Transform.LossyScale * LocalScale;

    /// <summary>The object's own forward direction (its local +z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Rotates the object about an axis through a world point, by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        var offset = Position - point;
        var moved = point + Vector3.Transform(offset, q);
        if (offset != Vector3.Zero)
        {
            var parent = _owner.Parent;
            LocalPosition = parent is null
                ? moved
                : Vector3.Transform(moved - parent.Transform.Position, Quaternion.Inverse(parent.Transform.Rotation)) / parent.Transform.LossyScale;
        }

        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>The rotation about z in degrees, for 2D drawing.</summary>
    public float RotationZDegrees
    {
        get
        {
            var q = Rotation;
            var siny = 2f * ((q.W * q.Z) + (q.X * q.Y));
            var cosy = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
            return MathF.Atan2(siny, cosy) * 180f / MathF.PI;
        }
    }
}
