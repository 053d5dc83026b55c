using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Themes;

/// <summary>The fade animator and the wipes: the photo count from the host's count, and the later windows' own lines.</summary>
public abstract class FadeAnimator : TransitionAnimator
{
    // The fade family declares a sprite list that nothing fills or reads.
    private List<Sprite> allSprite = new();

    private protected override int PhotoCount => DataController.Instance!.imageSize;

    private protected override string TotalLine => "Fade total image ";

    private protected override bool WritesWindowLines => true;
}
