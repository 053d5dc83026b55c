using System.Reflection;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Themes;

namespace PhotoReel.Screen;

/// <summary>
/// Puts each theme's animator on its transition object, wired to its slide set and masks. The ten
/// classes share only field names (image1 ... image10, texture, flipTexture), so the wiring sets
/// them by name, as a scene file would, rather than once per class.
/// </summary>
public static class ThemeAnimators
{
    private static readonly Dictionary<string, Type> Animators = new(StringComparer.Ordinal)
    {
        ["Simple Fade"] = typeof(SimpleFade),
        ["RightLeft CutOff"] = typeof(RightLeftCut),
        ["UpDown CutOff"] = typeof(UpDownCut),
        ["Simple CutOff"] = typeof(SimpleCutOff),
        ["Abstract CutOff"] = typeof(AbstractCutOff),
        ["Line CutOff"] = typeof(LineCutOff),
        ["Dotted CutOff"] = typeof(DottedCutoff),
        ["Simple Dissolve"] = typeof(SimpleDissolve),
        ["Tiny Dissolve"] = typeof(TinyDissolve),
        ["Water Dissolve"] = typeof(WaterDissolve),
    };

    public static void Attach(SceneObject transition, string themeName, SceneObject[] slots, Texture? mask, Texture? flipMask)
    {
        ArgumentNullException.ThrowIfNull(transition);
        ArgumentNullException.ThrowIfNull(slots);
        if (!Animators.TryGetValue(themeName, out var type))
        {
            throw new ArgumentException("unknown theme " + themeName, nameof(themeName));
        }

        var animator = (Behaviour)Activator.CreateInstance(type)!;
        for (var i = 0; i < 10; i++)
        {
            Set(animator, "image" + (i + 1), slots[i]);
        }

        Set(animator, "texture", mask);
        if (type.GetField("flipTexture") is not null)
        {
            Set(animator, "flipTexture", flipMask);
        }

        transition.AddComponent(animator);
    }

    private static void Set(object target, string field, object? value) =>
        (target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new MissingFieldException(target.GetType().Name, field)).SetValue(target, value);
}
