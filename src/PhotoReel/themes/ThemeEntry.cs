using PhotoReel.Platform.Effects;

namespace PhotoReel.Themes;

/// <summary>
/// One theme: its exact name, its family, the animator on its transition object, the chooser's field
/// for that object, and the mask recipes (the second mask only for the wipes, which alternate two).
/// </summary>
public sealed record ThemeEntry(
    string Name,
    ThemeFamily Family,
    Func<TransitionAnimator> CreateAnimator,
    TransitionObjectField TransitionObject,
    MaskRecipe Mask,
    MaskRecipe? FlipMask = null);
