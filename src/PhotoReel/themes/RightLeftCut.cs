namespace PhotoReel.Themes;

/// <summary>Plays its theme's transitions: one slot every 4 seconds from 3 s on, top slot first, two masks in turn (neighbouring slots differ).</summary>
public class RightLeftCut : WipeAnimator
{
    public static RightLeftCut? Instance;

    protected override void OnCreate() => Instance = this;
}
