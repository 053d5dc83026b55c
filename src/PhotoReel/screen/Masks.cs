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

    /// <summary>The mask of a theme (or its flipped twin), or null for a name without one.</summary>
    public static Texture? For(string name)
    {
        if (!TransitionMasks.ThemeNames.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        return Texture.Greyscale8(Width, Height, TransitionMasks.Make(name, Width, Height));
    }

    /// <summary>Every slot of a set gets the style of the themes that use that set.</summary>
    public static void SetStyle(SceneObject[] slots, string themeName)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var style = (TransitionStyle)TransitionMasks.StyleFor(themeName);
        foreach (var slot in slots)
        {
            slot.GetComponent<TransitionEffect>()!.Style = style;
        }
    }
}
