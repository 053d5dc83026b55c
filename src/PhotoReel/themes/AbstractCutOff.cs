namespace PhotoReel.Themes;

/// <summary>Plays its theme's transitions: one slot every 4 seconds from 3 s on, top slot first, one mask on all slots.</summary>
public class AbstractCutOff : StagedAnimator
{
    public static AbstractCutOff? Instance;

    protected override void OnCreate() => Instance = this;
}
