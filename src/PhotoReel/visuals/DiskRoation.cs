using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Turns its object half a turn per second about its own forward axis, in the negative sense.</summary>
public class DiskRoation : Behaviour
{
    protected override void OnFrame()
    {
        var t = SceneObject.Transform;
        t.RotateAround(t.Position, t.Forward, -180f * Time.FrameTime);
    }
}
