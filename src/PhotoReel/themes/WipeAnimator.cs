using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>The wipe animators: two masks in turn, so that neighbouring slots wipe in opposite directions.</summary>
public abstract class WipeAnimator : FadeAnimator
{
    public Texture? flipTexture;

    public override void Wire(IReadOnlyList<SceneObject> slots, Texture? mask, Texture? flipMask)
    {
        base.Wire(slots, mask, flipMask);
        flipTexture = flipMask;
    }

    /// <summary>Slots 10, 8, ..., 2 take the mask, slots 9, 7, ..., 1 its flip.</summary>
    private protected override Texture? MaskOf(int slot) => slot % 2 == 0 ? texture : flipTexture;
}
