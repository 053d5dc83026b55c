using PhotoReel.Platform.Effects;
using PhotoReel.Screen;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;

namespace PhotoReel.Tests.Themes;

[Collection("Screen")]
public sealed class ThemeTableTests
{
    [Fact]
    public void Each_theme_has_its_own_name_animator_and_field_and_its_familys_word_only()
    {
        Assert.Distinct(ThemeTable.All.Select(t => t.Name));
        Assert.Distinct(ThemeTable.All.Select(t => t.CreateAnimator().GetType()));
        foreach (var theme in ThemeTable.All)
        {
            // The chooser finds a family by its word, so a name must contain its own word and no other.
            Assert.All(ThemeFamily.All, f => Assert.Equal(f == theme.Family, theme.Name.Contains(f.Word, StringComparison.Ordinal)));
            // A wipe lays two masks in turn; any other animator would leave the second unused.
            Assert.Equal(theme.CreateAnimator() is WipeAnimator, theme.FlipMask is not null);
        }
    }

    /// <summary>On the built screen: each chooser field, each animator's numbered slots and masks are wired as the table says.</summary>
    [Fact]
    public void Screen_wires_each_theme_to_its_field_slide_set_and_masks()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var s = screen.S;
        foreach (var theme in ThemeTable.All)
        {
            var transition = s.TransitionObjects[theme.Name];
            Assert.Equal(theme.Name, transition.Name);
            // Two rows naming one field would leave one of them holding the other's object.
            Assert.Same(transition, theme.TransitionObject(s.Theme));

            var animator = transition.GetComponent<TransitionAnimator>()!;
            Assert.IsType(theme.CreateAnimator().GetType(), animator);
            Assert.Equal<Platform.Scene.SceneObject?>(
                ScreenBuilder.SlotsOf(s, theme.Family),
                [animator.image1, animator.image2, animator.image3, animator.image4, animator.image5, animator.image6, animator.image7, animator.image8, animator.image9, animator.image10]);
            Assert.NotNull(animator.texture);
            if (animator is WipeAnimator wipe)
            {
                Assert.NotNull(wipe.flipTexture);
                Assert.NotSame(wipe.texture, wipe.flipTexture);
            }

            Assert.All(ScreenBuilder.SlotsOf(s, theme.Family), slot => Assert.Equal(theme.Family.Style, slot.GetComponent<TransitionEffect>()!.Style));
        }
    }
}
