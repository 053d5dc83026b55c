using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>
/// What the two pendulums share: the swing between -angle and +angle about z, driven by the scene
/// clock alone (the replay's time: scene time until an export replays the screen, which starts the
/// swing over), so that both stay in phase with each other and pass 0 at time 0. Each pendulum says
/// which way round it interpolates between the two end rotations.
/// </summary>
public abstract class PendulumSwing : Behaviour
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
        var t = (MathF.Sin(Time.ReplaySeconds * speed) + 1f) * 0.5f;
        SceneObject.Transform.Rotation = Pose(qStart, qEnd, t);
    }

    /// <summary>The rotation at phase t (0 to 1) between the rotation by +angle and the one by -angle.</summary>
    private protected abstract Quaternion Pose(Quaternion plusAngle, Quaternion minusAngle, float t);
}
