using PhotoReel.Platform.Ui;

namespace PhotoReel.Tests.Ui;

public sealed class TextFitTests
{
    // Each character, the ellipsis included, is 10 units wide.
    private static float Measure(string text) => text.Length * 10f;

    [Theory]
    [InlineData("Music", 50, "Music")]              // exactly fits
    [InlineData("Summer evening", 60, "Summe\u2026")]
    [InlineData("Summer evening", 80, "Summer\u2026")] // the space before the cut goes
    [InlineData("Summer evening", 5, "\u2026")]        // not one letter fits
    [InlineData("", 0, "")]
    public void Shortens_to_the_longest_start_that_fits_with_an_ellipsis(string text, float width, string shown)
    {
        var result = TextFit.Shorten(text, width, Measure);
        Assert.Equal(shown, result);
        Assert.True(Measure(result) <= width || result == TextFit.Ellipsis);
    }
}
