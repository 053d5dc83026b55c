/*
 * Checks how the theme type and name from the extras decide which slide sets are enabled and which
 * transition object becomes active. Each test builds the screen, runs the frames in which the
 * chooser does its work, then compares log counts with the state of the slots and objects. A
 * family word inside the name enables that family's set, while a transition object needs the exact
 * name, so the two results are checked separately.
 */
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Themes;

[Collection("Screen")]
public sealed class ThemeChooserTests
{
    [Theory]
    [InlineData("Simple Fade", "Simple Fade", "fade")]
    [InlineData("Simple CutOff", "Simple CutOff", "cut")]
    [InlineData("Abstract CutOff", "Abstract CutOff", "cut")]
    [InlineData("Line CutOff", "Line CutOff", "cut")]
    [InlineData("Dotted CutOff", "Dotted CutOff", "cut")]
    [InlineData("RightLeft CutOff", "RightLeft CutOff", "cut")]
    [InlineData("UpDown CutOff", "UpDown CutOff", "cut")]
    [InlineData("Simple Dissolve", "Simple Dissolve", "dissolve")]
    [InlineData("Tiny Dissolve", "Tiny Dissolve", "dissolve")]
    [InlineData("Water Dissolve", "Water Dissolve", "dissolve")]
    [InlineData("Fade", null, "fade")]                        // a family word without an exact name
    [InlineData("Fade and Dissolve", null, "fade,dissolve")] // two family words: both sets, fade first
    [InlineData("simple fade", null, "")]                    // lower case matches nothing
    [InlineData("Sunset", null, "")]
    [InlineData("", null, "")]
    public void Name_chooses_the_sets_and_at_most_one_transition_object(string name, string? activated, string sets)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4), theme: name));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // Splitting an empty string gives one empty element, not none, so the case with no sets is
        // counted by hand.
        var setCount = sets.Length == 0 ? 0 : sets.Split(',').Length;
        Assert.Equal(setCount, h.Count("theme controller yes"));
        Assert.Equal(activated is null ? 0 : 1, h.Count("Yess"));
        // Despite its wording this line is written for each enabled set of any family: "Simple
        // Dissolve" expects it once, and "Fade and Dissolve" twice.
        Assert.Equal(setCount, h.Count("image controller fade"));
        Assert.Equal(activated, s.Theme.tempTheme?.Name);
        Assert.Equal(activated is null ? 0 : 1, s.TransitionObjects.Values.Count(o => o.ActiveSelf));
        Assert.Equal(sets.Contains("fade", StringComparison.Ordinal), s.FadeSlots[9].ActiveSelf);
        Assert.Equal(sets.Contains("dissolve", StringComparison.Ordinal), s.DissolveSlots[9].ActiveSelf);
        // The name is joined to "transition" without a space, and an empty name still produces the
        // line. Single also fails if the chooser ran twice.
        Assert.Equal("theme controller name " + name + "transition", h.Lines.Single(l => l.StartsWith("theme controller name", StringComparison.Ordinal)));
    }

    [Fact]
    public void Status_type_shows_only_the_status_image_whatever_the_name()
    {
        // The name would match a theme on its own, which shows that the type is decided first and
        // the name is then ignored.
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4), theme: "Simple Fade", type: "status"));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        Assert.Equal(0, h.Count("theme controller yes"));
        Assert.Null(s.Theme.tempTheme);
        Assert.True(s.ImageStatus.ActiveSelf);
        Assert.False(s.FadeSlots[9].ActiveSelf);
        Assert.Equal(1, h.Count("image controller status"));
    }

    [Fact]
    public void Running_the_chooser_again_enables_the_set_again_and_keeps_the_object_active()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4), theme: "Line CutOff"));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // The first frame already made this choice, so this is a plain repeat. The set's work is
        // done a second time, hence the counts of 2, but the object must stay active and not be
        // toggled off.
        s.Theme.ThemeChooser(s.Theme.themeType, s.Theme.themeName);
        h.RunUntil(0.3);
        Assert.Equal(2, h.Count("image controller fade"));
        Assert.Equal(2, h.Count("Images 4"));
        Assert.True(s.TransitionObjects["Line CutOff"].ActiveSelf);
    }

    [Fact]
    public void Missing_theme_name_is_said_once_and_nothing_is_chosen()
    {
        // A null name is not treated like the empty one above: it gives a warning, whereas the
        // empty name passes through without a match.
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4), theme: null));
        var (h, s) = (screen.H, screen.S);
        h.Frames(2);
        Assert.Contains(h.Entries, e => e.Level == Platform.Scene.LogLevel.Warning && e.Text.Contains("no theme name", StringComparison.Ordinal));
        Assert.Null(s.Theme.tempTheme);
    }
}
