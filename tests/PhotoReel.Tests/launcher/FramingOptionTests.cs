/*
 * Parses command lines with and without --framing and checks both results at once: values are
 * case-sensitive, so "Fit" is refused, and a refused or missing value still leaves the options at
 * Cover beside the error text.
 */
using PhotoReel.Launcher;
using PhotoReel.Slides;

namespace PhotoReel.Tests.Launcher;

public sealed class FramingOptionTests
{
    [Theory]
    [InlineData(new string[0], SlideFraming.Cover, null)]
    [InlineData(new[] { "--framing", "cover" }, SlideFraming.Cover, null)]
    [InlineData(new[] { "--framing", "fit" }, SlideFraming.Fit, null)]
    [InlineData(new[] { "--framing", "Fit" }, SlideFraming.Cover, "--framing needs cover or fit, got \"Fit\"")]
    [InlineData(new[] { "--framing" }, SlideFraming.Cover, "--framing needs a value")]
    public void Framing_is_cover_unless_fit_is_asked_for(string[] args, SlideFraming expected, string? error)
    {
        var options = LaunchOptionsParser.Parse(args, out var problem);
        Assert.Equal(error, problem);
        Assert.Equal(expected, options.Framing);
    }
}
