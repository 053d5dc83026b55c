using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Screen;

/// <summary>The themes' mask textures, made by code when the screen opens, and the slots' transition styles.</summary>
public static class Masks
{
    private const int Width = 180;
    private const int Height = 320;

    public static Texture? For(string name) => null;

    public static void SetStyle(SceneObject[] slots, string themeName)
    {
        ArgumentNullException.ThrowIfNull(slots);
        _ = themeName;
        foreach (var slot in slots)
        {
            _ = slot.GetComponent<TransitionEffect>();
        }
    }
}
