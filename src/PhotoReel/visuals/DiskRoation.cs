using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Turns its object half a turn per second about its own forward axis, in the negative sense.</summary>
public class DiskRoation : Behaviour, IReplayedFromStart
{
    private (Quaternion Rotation, Vector3 Position) _start = (Quaternion.Identity, Vector3.Zero);

    protected override void OnCreate() => _start = (SceneObject.Transform.LocalRotation, SceneObject.Transform.LocalPosition);

    protected override void OnFrame()
    {
        var t = SceneObject.Transform;
        t.RotateAround(t.Position, t.Forward, -180f * Time.FrameTime);
    }

    /// <summary>A replay turns from where the disk stood when the screen opened.</summary>
    public void ReplayFromStart() => (SceneObject.Transform.LocalRotation, SceneObject.Transform.LocalPosition) = _start;
}
