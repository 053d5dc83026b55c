using PhotoReel.HostLink;

namespace PhotoReel.Themes;

/// <summary>The cut-off and dissolve animators: one mask on all slots, the photo count from the photo paths.</summary>
public abstract class StagedAnimator : TransitionAnimator
{
    private protected override int PhotoCount => DataController.Instance!.imagesArray!.Length;

    private protected override string TotalLine => "Cutoff total image ";
}
