using System.Numerics;

namespace PhotoReel.Visuals;

/// <summary>Swings its object between -angle and +angle about z with the scene clock; at time 0 it stands at 0 and mirrors the left one: starts toward -angle.</summary>
public class PendulumRight : PendulumSwing
{
    // Quaternion.Lerp normalises: the normalised linear interpolation, here from +angle to -angle.
    private protected override Quaternion Pose(Quaternion plusAngle, Quaternion minusAngle, float t) => Quaternion.Lerp(plusAngle, minusAngle, t);
}
