using PhotoReel.Platform.Effects;

namespace PhotoReel.Themes;

/// <summary>Every theme, in the order the chooser tests the exact names; the chooser, the screen and the tests all read it.</summary>
public static class ThemeTable
{
    public static IReadOnlyList<ThemeEntry> All { get; } =
    [
        new("Simple Fade", ThemeFamily.Fade, () => new SimpleFade(), c => ref c.simpleFade, MaskRecipe.Flat(128)),
        new("Simple CutOff", ThemeFamily.CutOff, () => new SimpleCutOff(), c => ref c.simpleCutOff, MaskRecipe.Gradient(0.5f, 0.5f)),
        new("Abstract CutOff", ThemeFamily.CutOff, () => new AbstractCutOff(), c => ref c.abstractCutOff, MaskRecipe.Noise(3f, 3, 11u, warp: 2.2f)),
        new("Line CutOff", ThemeFamily.CutOff, () => new LineCutOff(), c => ref c.lineCutOff, MaskRecipe.Stripes(0.8f, 0.6f, 7f, 0.7f, 0.3f)),
        new("Dotted CutOff", ThemeFamily.CutOff, () => new DottedCutoff(), c => ref c.dottedCutOff, MaskRecipe.Dots(9f, 0.75f, 0.25f)),

        // The wipes go first where the mask is high: right edge (top edge), and their flips the other way.
        new("RightLeft CutOff", ThemeFamily.CutOff, () => new RightLeftCut(), c => ref c.rightLeftCutOff, MaskRecipe.Gradient(1f, 0f), MaskRecipe.Gradient(-1f, 0f, 1f)),
        new("UpDown CutOff", ThemeFamily.CutOff, () => new UpDownCut(), c => ref c.upDownCutOff, MaskRecipe.Gradient(0f, -1f, 1f), MaskRecipe.Gradient(0f, 1f)),
        new("Simple Dissolve", ThemeFamily.Dissolve, () => new SimpleDissolve(), c => ref c.simpleDissolve, MaskRecipe.Noise(5f, 3, 21u)),
        new("Tiny Dissolve", ThemeFamily.Dissolve, () => new TinyDissolve(), c => ref c.tinyDissolve, MaskRecipe.Grain(31u)),
        new("Water Dissolve", ThemeFamily.Dissolve, () => new WaterDissolve(), c => ref c.waterDissolve, MaskRecipe.Ripples(6f, 0.72f, 0.28f)),
    ];

    /// <summary>The theme with exactly this name, or null.</summary>
    public static ThemeEntry? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
