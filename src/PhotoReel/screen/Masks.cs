using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Screen;

/// <summary>The themes' mask textures, made by code when the screen opens, and the slide sets' transition styles.</summary>
public static class Masks
{
    // A 9:16 mask; the transition shader interpolates it smoothly over the slot at any frame size.
    private const int Width = 180;
    private const int Height = 320;

    /// <summary>The mask texture of a recipe (16-bit values packed as the shader reads them), or null without one.</summary>
    public static Texture? For(MaskRecipe? recipe) =>
        recipe is null ? null : new Texture(Width, Height, TransitionMasks.Texels(TransitionMasks.Make(recipe, Width, Height))) { Srgb = false };

    /// <summary>Every slot of a set gets the style of the family that uses that set.</summary>
    public static void SetStyle(SceneObject[] slots, TransitionStyle style)
    {
        ArgumentNullException.ThrowIfNull(slots);
        foreach (var slot in slots)
        {
            slot.GetComponent<TransitionEffect>()!.Style = style;
        }
    }
}
