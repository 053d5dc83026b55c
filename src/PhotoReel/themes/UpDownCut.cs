namespace PhotoReel.Themes;

/// <summary>Plays its theme's transitions: one slot every 4 seconds from 3 s on, top slot first, two masks in turn (neighbouring slots differ).</summary>
public class UpDownCut : WipeAnimator
{
    // The object's own field, not a class-wide one, unlike the other animators.
    private UpDownCut? Instance;

    protected override void OnCreate() => Instance = this;
}
