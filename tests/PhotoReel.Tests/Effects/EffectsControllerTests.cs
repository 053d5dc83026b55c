/*
 * Tests the effect buttons and the controller behind them on a whole screen built by the harness.
 * Each test starts from a fresh screen and looks at two results: the effect components attached to
 * the picture, and the highlight frames that are lit. One table holds the parameter values
 * expected after a press, and tests cover both pressing through the strip and calling the
 * controller directly, including repeated choices and none.
 */
using PhotoReel.Effects;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

[Collection("Screen")]
public sealed class EffectsControllerTests
{
    /// <summary>
    /// Builds a screen over four photos and runs one frame before handing it over. The caller
    /// disposes it.
    /// </summary>
    private static ScreenHarness Screen()
    {
        var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        screen.H.Frames(1);
        return screen;
    }

    /// <summary>The lit highlight frames, by effect identifier.</summary>
    private static string[] ActiveBorders(ScreenHarness s) => s.S.Borders.Where(b => b.Value.ActiveSelf).Select(b => b.Key).ToArray();

    /// <summary>
    /// Returns a snapshot, so an array taken before a press still holds the old component
    /// afterwards.
    /// </summary>
    private static ImageEffect[] Attached(ScreenHarness s) => s.S.Picture.GetComponents<ImageEffect>().ToArray();

    /// <summary>What each effect's method sets after attaching; an effect not listed sets nothing, every other parameter keeps the pack's default.</summary>
    private static readonly Dictionary<string, string> SetParameters = new()
    {
        ["fourGradients"] = "color1Alpha=0.5 color2Alpha=0.5 color3Alpha=0.5 color4Alpha=0.5",
        ["compression"] = "strength=10",
        ["distortion"] = "offsetX=3 offsetY=3 autoWaveX=1 autoWaveY=1",
        ["fire"] = "value2=0.35",
        ["frozen"] = "value1=0.5 value2=0.5",
        ["grass"] = "speed=1.7",
        ["heat"] = "speed=1.3 intensity=2",
        ["lightning"] = "value1=40",
        ["lightningBolt"] = "value1=40",
        ["liquid"] = "intensity=0.5 speed=0.5 value3=0.7",
        ["offset"] = "autoScrollX=1 autoScrollY=1 scrollSpeedX=10 scrollSpeedY=10 zoom=2",
        ["plasmaRainbowColor"] = "alpha=0.8 colorOffset=1.7",
        ["teleportation"] = "amount=0.3",
    };

    [Fact]
    public void Strip_offers_every_effect_of_the_pack_in_its_order_then_none()
    {
        Assert.Equal(ImageEffectCatalog.All.Select(k => k.Id).Append("none"), EffectStripEntry.All.Select(e => e.Id));
        // Guards the table's keys: a misspelt identifier would never be looked up, and its values
        // would silently go untested.
        Assert.Subset(EffectStripEntry.All.Select(e => e.Id).ToHashSet(), SetParameters.Keys.ToHashSet());
    }

    /// <summary>Through the strip's own button: its method attaches its kind with exactly its parameters and lights its own frame.</summary>
    [Theory]
    [MemberData(nameof(ImageEffectCatalogTests.EffectIds), MemberType = typeof(ImageEffectCatalogTests))]
    public void Each_button_attaches_its_kind_with_exactly_its_parameters_and_lights_its_border(string id)
    {
        using var s = Screen();
        // A press that finds no button to act on must fail here, before the results are examined.
        Assert.True(ScriptedUser.PressNow(s.H.Scene, id));
        var effect = Assert.Single(Attached(s));
        Assert.Equal(id, effect.Id);
        Assert.Equal(new[] { id }, ActiveBorders(s));
        // Turns "value1=0.5 value2=0.5" into two entries, value1 and value2, each 0.5. An effect
        // without a table row gives an empty dictionary, so all its parameters are expected at
        // their defaults.
        var set = SetParameters.GetValueOrDefault(id, "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var p in effect.Kind.Parameters)
        {
            // Going through the kind's own parameters also catches a method that sets one the
            // table does not mention.
            Assert.Equal(set.TryGetValue(p.Name, out var v) ? v : p.Default, effect.Get(p.Name), 5);
        }

        // The loop above never meets a table name that the kind lacks, so such names are caught
        // here.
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
        Assert.Equal(new[] { "sepia" }, ActiveBorders(s));

        // Held from before the second press, to tell a replaced component from one that was kept.
        var first = Attached(s)[0];
        fx.StartSepia(); // the same twice: a new component, still one
        Assert.NotSame(first, Assert.Single(Attached(s)));

        // Choosing none twice covers removal when the picture has no effect left.
        fx.SelectNone();
        fx.SelectNone();
        Assert.Empty(Attached(s));
        Assert.Equal(new[] { "none" }, ActiveBorders(s));
        fx.StartWoodFx(); // after none: nothing left to remove, no error
        Assert.Equal("wood", Assert.Single(Attached(s)).Id);
        // The controller could log an error without throwing, so the log is checked after the
        // whole sequence.
        Assert.DoesNotContain(s.H.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
    }

    /// <summary>
    /// Covers a screen where no effect has been attached yet: none must cope with nothing to
    /// remove, and the next effect must still attach normally.
    /// </summary>
    [Fact]
    public void None_before_any_selection_lights_only_its_border()
    {
        using var s = Screen();
        s.S.Effects.SelectNone();
        Assert.Empty(Attached(s));
        Assert.Equal(new[] { "none" }, ActiveBorders(s));
        s.S.Effects.StartGhost(); // still the first selection
        Assert.Equal("ghost", Assert.Single(Attached(s)).Id);
    }
}
