/*
 * Checks EffectsController on a screen harness: a selection puts one ImageEffect component on the
 * picture and lights the matching border, and none leaves the picture bare. A table drives one
 * test through the Start methods by reflection, comparing effect id, border and parameter values.
 * The other tests call the controller directly to cover changes of selection, repeats and none.
 * Each test builds its own screen, so no selection carries over.
 */
using PhotoReel.Effects;
using PhotoReel.Platform.Effects;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, so these take turns with
/// the other "Screen" tests.
/// </summary>
[Collection("Screen")]
public sealed class EffectsControllerTests
{
    /// <summary>
    /// Builds a screen with four photos and runs one frame before the test acts on it. The caller
    /// disposes it.
    /// </summary>
    private static ScreenHarness Screen()
    {
        var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        screen.H.Frames(1);
        return screen;
    }

    /// <summary>
    /// Returns the keys of the lit borders, so a border left on by an earlier selection shows up as
    /// an extra entry.
    /// </summary>
    private static string[] ActiveBorders(ScreenHarness s) => s.S.Borders.Where(b => b.Value.ActiveSelf).Select(b => b.Key).ToArray();

    private static ImageEffect[] Attached(ScreenHarness s) => s.S.Picture.GetComponents<ImageEffect>().ToArray();

    /// <summary>
    /// The columns are method, border key, effect id and the parameters the method sets, as
    /// name=value pairs split by spaces. A parameter not listed must keep its default, so an empty
    /// last column means all defaults. Border keys must match the screen's own spelling exactly, as
    /// in "lighteningBorder" and "teleportrationBorder".
    /// </summary>
    public static TheoryData<string, string, string, string> Table => new()
    {
        { nameof(EffectsController.Start4DGradient), "dGradientBorder", "fourGradients", "color1Alpha=0.5 color2Alpha=0.5 color3Alpha=0.5 color4Alpha=0.5" },
        { nameof(EffectsController.StartColor), "colorBorder", "colorRgb", "" },
        { nameof(EffectsController.StartCompressionFx), "compressionBorder", "compression", "strength=10" },
        { nameof(EffectsController.StartFxDistortion), "distortionBorder", "distortion", "offsetX=3 offsetY=3 autoWaveX=1 autoWaveY=1" },
        { nameof(EffectsController.StartFire), "fireBorder", "fire", "value2=0.35" },
        { nameof(EffectsController.StartFrozen), "frozenBorder", "frozen", "value1=0.5 value2=0.5" },
        { nameof(EffectsController.StartGhost), "ghostBorder", "ghost", "" },
        { nameof(EffectsController.StartGoldFx), "goldBorder", "gold", "" },
        { nameof(EffectsController.StartGrassFx), "grassBorder", "grass", "speed=1.7" },
        { nameof(EffectsController.StartHeatFx), "heatBorder", "heat", "speed=1.3 intensity=2" },
        { nameof(EffectsController.StartFxIce), "iceBorder", "ice", "" },
        { nameof(EffectsController.StartLightning), "lighteningBorder", "lightning", "value1=40" },
        { nameof(EffectsController.StartLightningBolt), "lighteningBoltBorder", "lightningBolt", "value1=40" },
        { nameof(EffectsController.StartLiquid), "liquidBorder", "liquid", "intensity=0.5 speed=0.5 value3=0.7" },
        { nameof(EffectsController.StartNegative), "negativeBorder", "negative", "" },
        { nameof(EffectsController.StartNoiseAnimated), "noiseBorder", "noiseAnimated", "" },
        { nameof(EffectsController.StartFxOffset), "offsetBorder", "offset", "autoScrollX=1 autoScrollY=1 scrollSpeedX=10 scrollSpeedY=10 zoom=2" },
        { nameof(EffectsController.StartPlasmaRainbow), "rainbowBorder", "plasmaRainbowColor", "alpha=0.8 colorOffset=1.7" },
        { nameof(EffectsController.StartSandFx), "sandBorder", "sand", "" },
        { nameof(EffectsController.StartSepia), "sepiaBorder", "sepia", "" },
        { nameof(EffectsController.StartShinyReflect), "shinyBorder", "shinyReflect", "" },
        { nameof(EffectsController.StartStoneFx), "stoneBorder", "stone", "" },
        { nameof(EffectsController.StartTeleportation), "teleportrationBorder", "teleportation", "amount=0.3" },
        { nameof(EffectsController.StartWaterAndBackground), "waterBorder", "waterAndBackground", "" },
        { nameof(EffectsController.StartWaterfall), "waterfallBorder", "waterfall", "" },
        { nameof(EffectsController.StartWoodFx), "woodBorder", "wood", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_method_attaches_its_kind_with_exactly_the_table_parameters_and_marks_its_border(string method, string border, string id, string parameters)
    {
        using var s = Screen();
        // GetMethod finds public methods only and the call passes no arguments, so a Start method
        // has to stay public and parameterless. The nameof entries in the table make a renamed
        // method a compile error.
        typeof(EffectsController).GetMethod(method)!.Invoke(s.S.Effects, null);
        var effect = Assert.Single(Attached(s));
        Assert.Equal(id, effect.Id);
        Assert.Equal(new[] { border }, ActiveBorders(s));
        // Turns "speed=1.3 intensity=2" into speed 1.3 and intensity 2. An empty string gives an
        // empty dictionary, and a name listed twice would throw.
        var set = parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var p in effect.Kind.Parameters)
        {
            // Compared to five decimals. The loop covers the effect's full parameter list, so a
            // value changed without being in the table fails here.
            Assert.Equal(set.TryGetValue(p.Name, out var v) ? v : p.Default, effect.Get(p.Name), 5);
        }

        // The loop above looks only at names the effect knows, so a misspelt name in the table
        // would go unnoticed without this check.
        Assert.All(set.Keys, k => Assert.NotNull(effect.Kind.FindParameter(k)));
    }

    [Fact]
    public void Selections_keep_one_effect_on_the_picture_and_one_border_lit()
    {
        using var s = Screen();
        var fx = s.S.Effects;
        fx.StartFire();
        fx.StartSepia();
        Assert.Equal("sepia", Assert.Single(Attached(s)).Id);
        Assert.Equal(new[] { "sepiaBorder" }, ActiveBorders(s));

        // Kept to compare by reference: a repeated selection must replace the component, not reuse
        // it, and the id alone could not show that.
        var first = Attached(s)[0];
        fx.StartSepia(); // the same twice: a new component, still one
        Assert.NotSame(first, Assert.Single(Attached(s)));

        // The second call finds no effect to remove and must leave the same state: a bare picture
        // with only the none border lit.
        fx.SelectNone();
        fx.SelectNone();
        Assert.Empty(Attached(s));
        Assert.Equal(new[] { "noneBorder" }, ActiveBorders(s));
        fx.StartWoodFx(); // after none: nothing left to remove, no error
        Assert.Equal("wood", Assert.Single(Attached(s)).Id);
        // Checked last so that it covers the whole sequence, including both calls of SelectNone
        // and the start that follows them.
        Assert.DoesNotContain(s.H.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
    }

    [Fact]
    public void None_before_any_selection_lights_only_its_border()
    {
        using var s = Screen();
        s.S.Effects.SelectNone();
        Assert.Empty(Attached(s));
        Assert.Equal(new[] { "noneBorder" }, ActiveBorders(s));
        // Choosing none first must not block a later choice: the ghost effect is attached as on a
        // fresh screen.
        s.S.Effects.StartGhost(); // still the first selection
        Assert.Equal("ghost", Assert.Single(Attached(s)).Id);
    }
}
