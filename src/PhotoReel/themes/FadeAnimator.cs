using PhotoReel.HostLink;

namespace PhotoReel.Themes;

/// <summary>The fade animator and the wipes: the photo count from the host's count, and the later windows' own lines.</summary>
public abstract class FadeAnimator : TransitionAnimator
{
    private protected override int PhotoCount => DataController.Instance!.imageSize;

    private protected override string TotalLine => "Fade total image ";

    private protected override bool WritesWindowLines => true;
}
