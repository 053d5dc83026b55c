using PhotoReel.Desktop;

namespace PhotoReel.Tests.Desktop;

/// <summary>What is drawn for emoji sequences that no font here composes.</summary>
public sealed class SequenceFallbackTests
{
    [Theory]
    [InlineData("👍🏽", "👍")] // the skin tone is left out, the emoji drawn plain
    [InlineData("👋🏻👋🏿", "👋👋")]
    [InlineData("🏽", "🏽")] // a skin tone on its own is what was typed: kept
    [InlineData("🇩🇪", "DE")] // a flag reads as its country code, not two boxed letters
    [InlineData("Berlin 🇩🇪!", "Berlin DE!")]
    [InlineData("🇫🇷🇯🇵", "FRJP")]
    [InlineData("👩🏽‍💻", "👩\u200D💻")] // the joiner stays for the font chain to leave out
    [InlineData("Zoë 日本", "Zoë 日本")]
    public void Sequences_no_font_composes_are_drawn_as_the_fonts_can(string typed, string drawn) =>
        Assert.Equal(drawn, SequenceFallback.Apply(typed));
}
