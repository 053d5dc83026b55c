using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Screen;

/// <summary>The themes' mask textures, made by code when the screen opens, and the slide sets' transition styles.</summary>
public static class Masks
{
    // A 9:16 mask; bilinear filtering smooths it over the 720 x 1280 slot.
    private const int Width = 180;
    private const int Height = 320;

    /// <summary>The mask texture of a recipe, or null without one.</summary>
    public static Texture? For(MaskRecipe? recipe) =>
        recipe is null ? null : Texture.Greyscale8(Width, Height, TransitionMasks.Make(recipe, Width, Height));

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
