/*
 * Pins down the masks that TransitionMasks.Make builds from the themes' recipes: their exact
 * bytes, range, pace, symmetry and size. ThemeMasks is the one source of names and recipes; the
 * theories carry only a name, and Recipe turns it back into the recipe inside the test. A mask
 * holds one byte per pixel, row after row, so pixel (x, y) lies at y * width + x. The tests share
 * no mutable state and can run in any order.
 */
using System.Security.Cryptography;
using PhotoReel.Platform.Effects;
using PhotoReel.Themes;
using Xunit;

namespace PhotoReel.Tests.Effects;

public sealed class TransitionMasksTests
{
    private const int W = 96;
    private const int H = 160;

    /// <summary>Every mask the themes use, named by theme ("... flip" for a wipe's second mask).</summary>
    private static IEnumerable<(string Name, MaskRecipe Recipe)> ThemeMasks()
    {
        foreach (var theme in ThemeTable.All)
        {
            yield return (theme.Name, theme.Mask);
            if (theme.FlipMask is not null)
            {
                // The suffix is a key as well as a label: the expected hashes and the mirror test
                // build the same name, so changing it here breaks both.
                yield return (theme.Name + " flip", theme.FlipMask);
            }
        }
    }

    public static TheoryData<string> Masks()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ThemeMasks())
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so theme names have to be unique for
    /// these tests to run at all.
    /// </summary>
    private static MaskRecipe Recipe(string name) => ThemeMasks().Single(m => m.Name == name).Recipe;

    /// <summary>
    /// The first 16 hex digits of each mask's SHA-256, at the screen's size and at a small landscape size
    /// (which takes the direct path instead of the coarse lattice). The looks must not drift.
    /// </summary>
    [Fact]
    public void Masks_keep_their_exact_bytes()
    {
        var expected = new Dictionary<string, (string Screen, string Small)>
        {
            ["Simple Fade"] = ("78D186F0DDA07DDD", "81090AB1BF22851D"),
            ["Simple CutOff"] = ("DD5C06834DFAF58A", "74CF37B26CE97C00"),
            ["Abstract CutOff"] = ("5D9BE5D9C6351471", "CD502126B35B4B17"),
            ["Line CutOff"] = ("E06BA4C66ADFA17C", "A72D41226A74FD45"),
            ["Dotted CutOff"] = ("296ADFFBE97F77A9", "D581B3B36798CB71"),
            ["RightLeft CutOff"] = ("BF21076262C2E489", "E531B4B1D725EB90"),
            ["RightLeft CutOff flip"] = ("AED22D29F43CF84A", "3804469446F2A029"),
            ["UpDown CutOff"] = ("48B01D7785049BA2", "39E2AAAAD2B3186B"),
            ["UpDown CutOff flip"] = ("F7044A53B2D6DA8D", "9437C2DABE5CE46D"),
            ["Simple Dissolve"] = ("6E565F9FC59C581A", "D264705272D289FC"),
            ["Tiny Dissolve"] = ("433C8EE003679CA4", "1A052DA8236EBE36"),
            ["Water Dissolve"] = ("43622ADAF814D3D2", "C613D420379F050A"),
        };
        // A SHA-256 sum gives 64 hex digits; the slice keeps the first 16, that is 8 bytes, enough
        // to show a change of a single mask byte.
        static string Sum(MaskRecipe recipe, int w, int h) => Convert.ToHexString(SHA256.HashData(TransitionMasks.Make(recipe, w, h)))[..16];
        var actual = ThemeMasks().ToDictionary(m => m.Name, m => (Sum(m.Recipe, 180, 320), Sum(m.Recipe, 61, 37)));
        // Both sides are sorted by name, so the order of the theme table doesn't matter, but a
        // mask missing from either side fails as surely as a changed hash. A new theme therefore
        // needs its own entry above.
        Assert.Equal(expected.OrderBy(e => e.Key), actual.OrderBy(e => e.Key));
    }

    [Theory]
    [MemberData(nameof(Masks))]
    public void Mask_is_deterministic_and_spans_the_whole_range(string name)
    {
        var recipe = Recipe(name);
        var mask = TransitionMasks.Make(recipe, W, H);
        Assert.Equal(W * H, mask.Length);
        Assert.Equal(mask, TransitionMasks.Make(recipe, W, H));
        // A flat mask has one level everywhere, so it can't contain both 0 and 255 and is checked
        // against its recipe's level instead.
        if (recipe.Pattern == MaskPattern.Flat)
        {
            Assert.All(mask, b => Assert.Equal(recipe.Level, b));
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
    public void Noise_masks_uncover_at_an_even_pace(string name)
    {
        var mask = TransitionMasks.Make(Recipe(name), W, H);
        foreach (var level in new[] { 64, 128, 192 })
        {
            // The share of pixels below a level must match that level's share of the byte range.
            // For level 64 that is 64 / 256 = 0.25, so between 0.20 and 0.30 of the 15360 pixels,
            // or 3072 to 4608 of them, must lie below it.
            var share = mask.Count(b => b < level) / (double)mask.Length;
            Assert.InRange(share, (level / 256.0) - 0.05, (level / 256.0) + 0.05);
        }
    }

    [Theory]
    [InlineData("RightLeft CutOff", true)]
    [InlineData("UpDown CutOff", false)]
    public void Flipped_twin_is_the_mirror_image(string theme, bool horizontal)
    {
        var a = TransitionMasks.Make(Recipe(theme), W, H);
        var b = TransitionMasks.Make(Recipe(theme + " flip"), W, H);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // Index of the same pixel in the mirrored mask. Horizontally, (0, 2) at index 192
                // maps to 192 + 95 = 287, the end of its row; vertically, (5, 0) at index 5 maps
                // to 159 * 96 + 5 = 15269, in the bottom row.
                var mirrored = horizontal ? (y * W) + (W - 1 - x) : ((H - 1 - y) * W) + x;
                Assert.Equal(a[(y * W) + x], b[mirrored]);
            }
        }

        // The unflipped ramps go first at the right edge and at the top (mask high = gone first).
        Assert.Equal(255, horizontal ? a[W - 1] : a[0]);
        Assert.Equal(0, horizontal ? a[0] : a[(H - 1) * W]);
    }

    [Theory]
    [MemberData(nameof(Masks))]
    public void Degenerate_sizes_still_give_a_mask(string name)
    {
        // Only the length is checked, since a single pixel can't span 0 to 255 as the larger masks
        // must.
        foreach (var (w, h) in new[] { (1, 1), (1, 9), (7, 1), (2, 3) })
        {
            Assert.Equal(w * h, TransitionMasks.Make(Recipe(name), w, h).Length);
        }
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => TransitionMasks.Make(null!, W, H));
        Assert.Throws<ArgumentOutOfRangeException>(() => TransitionMasks.Make(MaskRecipe.Flat(128), 0, H));
        Assert.Throws<ArgumentOutOfRangeException>(() => TransitionMasks.Make(MaskRecipe.Flat(128), W, -1));
        // This one is refused while the recipe is being built, before Make is reached; the cases
        // above are refused by Make itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => MaskRecipe.Noise(5f, 0, 1u));
    }
}
