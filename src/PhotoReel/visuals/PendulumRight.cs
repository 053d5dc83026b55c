using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Swings its object between -angle and +angle about z with the scene clock; at time 0 it stands at 0 and mirrors the left one: starts toward -angle.</summary>
public class PendulumRight : Behaviour
{
    public float angle = 40f;
    public float speed = 1.5f;
    private Quaternion qStart;
    private Quaternion qEnd;

    protected override void OnFirstFrame()
    {
        qStart = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        qEnd = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
    }

    protected override void OnFrame()
    {
        var t = (MathF.Sin(Time.SceneTimeSeconds * speed) + 1f) * 0.5f;

        // Quaternion.Lerp normalises: the normalised linear interpolation.
        SceneObject.Transform.Rotation = Quaternion.Lerp(qStart, qEnd, t);
    }
}
