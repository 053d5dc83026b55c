using PhotoReel.Platform.Effects;
using Xunit;

namespace PhotoReel.Tests.Effects;

public sealed class TransitionMasksTests
{
    private const int W = 96;
    private const int H = 160;

    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var theme in TransitionMasks.ThemeNames)
        {
            data.Add(theme);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Mask_is_deterministic_and_spans_the_whole_range(string theme)
    {
        var mask = TransitionMasks.Make(theme, W, H);
        Assert.Equal(W * H, mask.Length);
        Assert.Equal(mask, TransitionMasks.Make(theme, W, H));
        if (TransitionMasks.StyleFor(theme) == TransitionMasks.FadeStyle)
        {
            Assert.All(mask, b => Assert.Equal(128, b));
        }
        else
        {
            // Both ends present: the transition starts at once and finishes exactly at the end.
            Assert.Equal(0, mask.Min());
            Assert.Equal(255, mask.Max());
        }
    }

    [Theory]
    [InlineData("Abstract CutOff")]
    [InlineData("Simple Dissolve")]
    [InlineData("Tiny Dissolve")]
    [InlineData("Water Dissolve")]
    public void Noise_masks_uncover_at_an_even_pace(string theme)
    {
        var mask = TransitionMasks.Make(theme, W, H);
        foreach (var level in new[] { 64, 128, 192 })
        {
            var share = mask.Count(b => b < level) / (double)mask.Length;
            Assert.InRange(share, (level / 256.0) - 0.05, (level / 256.0) + 0.05);
        }
    }

    [Theory]
    [InlineData("RightLeft CutOff", "RightLeft CutOff flip", true)]
    [InlineData("UpDown CutOff", "UpDown CutOff flip", false)]
    public void Flipped_twin_is_the_mirror_image(string theme, string twin, bool horizontal)
    {
        var a = TransitionMasks.Make(theme, W, H);
        var b = TransitionMasks.Make(twin, W, H);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var mirrored = horizontal ? (y * W) + (W - 1 - x) : ((H - 1 - y) * W) + x;
                Assert.Equal(a[(y * W) + x], b[mirrored]);
            }
        }

        // The unflipped ramps go first at the right edge and at the top (mask high = gone first).
        Assert.Equal(255, horizontal ? a[W - 1] : a[0]);
        Assert.Equal(0, horizontal ? a[0] : a[(H - 1) * W]);
    }

    [Theory]
    [InlineData("Simple Fade", TransitionMasks.FadeStyle)]
    [InlineData("simple fade", TransitionMasks.FadeStyle)]
    [InlineData("Simple CutOff", TransitionMasks.CutOffStyle)]
    [InlineData("Dotted CutOff", TransitionMasks.CutOffStyle)]
    [InlineData("UpDown CutOff flip", TransitionMasks.CutOffStyle)]
    [InlineData("Tiny Dissolve", TransitionMasks.DissolveStyle)]
    [InlineData("Water Dissolve", TransitionMasks.DissolveStyle)]
    public void Style_follows_the_theme(string theme, int style)
    {
        Assert.Equal(style, TransitionMasks.StyleFor(theme));
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Degenerate_sizes_still_give_a_mask(string theme)
    {
        foreach (var (w, h) in new[] { (1, 1), (1, 9), (7, 1), (2, 3) })
        {
            Assert.Equal(w * h, TransitionMasks.Make(theme, w, h).Length);
        }
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentException>(() => TransitionMasks.Make("Sparkle Wipe", W, H));
        Assert.Throws<ArgumentException>(() => TransitionMasks.StyleFor("Sparkle Wipe"));
        Assert.Throws<ArgumentOutOfRangeException>(() => TransitionMasks.Make("Simple Fade", 0, H));
        Assert.Throws<ArgumentOutOfRangeException>(() => TransitionMasks.Make("Simple Fade", W, -1));
    }
}
