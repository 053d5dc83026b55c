using System.Reflection;
using PhotoReel.Platform.Scene;
using PhotoReel.Screen;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;

namespace PhotoReel.Tests.Themes;

[Collection("Screen")]
public sealed class ThemeTableTests
{
    /// <summary>The themes as the chooser knows them: name, family word, animator class, the chooser's field.</summary>
    private static readonly (string Name, string Family, Type Animator, string Field)[] Expected =
    {
        ("Simple Fade", "Fade", typeof(SimpleFade), nameof(ThemeController.simpleFade)),
        ("Simple CutOff", "CutOff", typeof(SimpleCutOff), nameof(ThemeController.simpleCutOff)),
        ("Abstract CutOff", "CutOff", typeof(AbstractCutOff), nameof(ThemeController.abstractCutOff)),
        ("Line CutOff", "CutOff", typeof(LineCutOff), nameof(ThemeController.lineCutOff)),
        ("Dotted CutOff", "CutOff", typeof(DottedCutoff), nameof(ThemeController.dottedCutOff)),
        ("RightLeft CutOff", "CutOff", typeof(RightLeftCut), nameof(ThemeController.rightLeftCutOff)),
        ("UpDown CutOff", "CutOff", typeof(UpDownCut), nameof(ThemeController.upDownCutOff)),
        ("Simple Dissolve", "Dissolve", typeof(SimpleDissolve), nameof(ThemeController.simpleDissolve)),
        ("Tiny Dissolve", "Dissolve", typeof(TinyDissolve), nameof(ThemeController.tinyDissolve)),
        ("Water Dissolve", "Dissolve", typeof(WaterDissolve), nameof(ThemeController.waterDissolve)),
    };

    [Fact]
    public void Table_lists_every_theme_in_the_choosers_order_with_its_family_and_animator()
    {
        Assert.Equal(
            Expected.Select(e => (e.Name, e.Family, e.Animator)),
            ThemeTable.All.Select(t => (t.Name, t.Family.Word, t.CreateAnimator().GetType())));
        foreach (var theme in ThemeTable.All)
        {
            // The chooser finds a family by its word, so a name must contain its own word and no other.
            Assert.All(ThemeFamily.All, f => Assert.Equal(f == theme.Family, theme.Name.Contains(f.Word, StringComparison.Ordinal)));
            Assert.Equal(theme.Name == "RightLeft CutOff" || theme.Name == "UpDown CutOff", theme.FlipMask is not null);
        }
    }

    /// <summary>On the built screen: each chooser field, each animator's numbered slots and masks are wired as the table says.</summary>
    [Fact]
    public void Screen_wires_each_theme_to_its_field_slide_set_and_masks()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var s = screen.S;
        foreach (var (name, _, animatorType, field) in Expected)
        {
            var theme = ThemeTable.Find(name)!;
            var transition = s.TransitionObjects[name];
            Assert.Equal(name, transition.Name);
            Assert.Same(transition, typeof(ThemeController).GetField(field)!.GetValue(s.Theme));
            Assert.Same(transition, theme.TransitionObject(s.Theme));

            var animator = transition.GetComponent<TransitionAnimator>()!;
            Assert.IsType(animatorType, animator);
            var slots = ScreenBuilder.SlotsOf(s, theme.Family);
            for (var k = 1; k <= 10; k++)
            {
                Assert.Same(slots[k - 1], Field(animator, "image" + k));
            }

            Assert.NotNull(Field(animator, "texture"));
            if (theme.FlipMask is not null)
            {
                Assert.NotNull(Field(animator, "flipTexture"));
                Assert.NotSame(Field(animator, "texture"), Field(animator, "flipTexture"));
            }

            Assert.All(slots, slot => Assert.Equal(theme.Family.Style, slot.GetComponent<Platform.Effects.TransitionEffect>()!.Style));
        }
    }

    /// <summary>
    /// Each animator keeps its own Instance and fields, in their order (the dissolves declare the mask before the
    /// photo count, the fade family has an unused sprite list and the wipes a second mask).
    /// </summary>
    [Fact]
    public void Animators_declare_their_own_fields_in_order()
    {
        var numbered = Enumerable.Range(1, 10).Select(k => "image" + k).Concat(Enumerable.Range(1, 10).Select(k => "speed" + k)).ToArray();
        string[] Layout(params string[] tail) => [.. numbered, .. tail];
        var cutOff = Layout("totalImage", "texture", "timer");
        var dissolve = Layout("texture", "totalImage", "timer");
        var fade = Layout("totalImage", "allSprite", "texture", "timer");
        var wipe = Layout("totalImage", "allSprite", "texture", "flipTexture", "timer");
        var expected = new Dictionary<Type, string[]>
        {
            [typeof(SimpleFade)] = fade, [typeof(RightLeftCut)] = wipe, [typeof(UpDownCut)] = wipe,
            [typeof(SimpleCutOff)] = cutOff, [typeof(AbstractCutOff)] = cutOff, [typeof(LineCutOff)] = cutOff, [typeof(DottedCutoff)] = cutOff,
            [typeof(SimpleDissolve)] = dissolve, [typeof(TinyDissolve)] = dissolve, [typeof(WaterDissolve)] = dissolve,
        };
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (type, fields) in expected)
        {
            // Reflection lists the static fields after the instance ones, so Instance is checked on its own.
            Assert.Equal(fields, type.GetFields(declared).Select(f => f.Name).Where(n => n != "Instance"));
            // Teardown clears the class-wide Instance it finds declared on the class; UpDownCut's is the object's own.
            Assert.Equal(type != typeof(UpDownCut), type.GetField("Instance", declared)!.IsStatic);
        }
    }

    private static object? Field(object animator, string name) => animator.GetType().GetField(name)!.GetValue(animator);
}
