/*
 * Pins down the masks that TransitionMasks.Make computes for the recipes in ThemeTable. ThemeMasks
 * flattens the table into named recipes; the theories receive only a name, and Recipe looks the
 * recipe up again inside the test. One test compares hashes of complete masks, so a change to a
 * single value shows, while the others check broader rules: length, range, pace, mirroring and
 * refused arguments.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using PhotoReel.Platform.Effects;
using PhotoReel.Themes;
using Xunit;

namespace PhotoReel.Tests.Effects;

public sealed class TransitionMasksTests
{
    /// <summary>
    /// The sides differ, so code that mixes up rows and columns can't pass the mirror test by luck.
    /// </summary>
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
    /// Single throws when a name is missing or held twice, so mask names must stay unique and an
    /// InlineData name must match the table exactly.
    /// </summary>
    private static MaskRecipe Recipe(string name) => ThemeMasks().Single(m => m.Name == name).Recipe;

    /// <summary>
    /// The first 16 hex digits of the SHA-256 of each mask's values (little-endian), at the screen's size and at a small landscape size
    /// (which takes the direct path instead of the coarse lattice). The looks must not drift.
    /// </summary>
    [Fact]
    public void Masks_keep_their_exact_values()
    {
        // Holds one entry for each theme mask, flips included: a theme added, removed or renamed
        // fails the test until this table follows.
        var expected = new Dictionary<string, (string Screen, string Small)>
        {
            ["Simple Fade"] = ("2E3C78D49D200732", "13B836B1F2CAA774"),
            ["Simple CutOff"] = ("6A5144A192D49AA4", "F84B89DB969ACE87"),
            ["Abstract CutOff"] = ("7E0DA9156E2A730F", "745B633CD902440A"),
            ["Line CutOff"] = ("852875E1E92E6F77", "91940942B3B43F43"),
            ["Dotted CutOff"] = ("ECC7DE4846C4A428", "62A1A13045A961F1"),
            ["RightLeft CutOff"] = ("9BEAEE78805BF27D", "59497C3677D48FFA"),
            ["RightLeft CutOff flip"] = ("912BA09A2D1348F5", "2361864CCD28783D"),
            ["UpDown CutOff"] = ("0D08D7449A905796", "DC738D4E0C6345F9"),
            ["UpDown CutOff flip"] = ("DFEA5A82AC9973E3", "AA200B6947D52D09"),
            ["Simple Dissolve"] = ("8BA7759CEA3FD94F", "85C25A28941A060D"),
            ["Tiny Dissolve"] = ("BA3A11E0A6458776", "FF57F7DA9E6417B2"),
            ["Water Dissolve"] = ("8C9CFF611BC4121A", "06E292088E8D6918"),
        };
        // AsBytes views the array in the machine's own byte order, so these sums hold on
        // little-endian machines. Sixteen hex digits are the first 8 of the hash's 32 bytes.
        static string Sum(MaskRecipe recipe, int w, int h) => Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(TransitionMasks.Make(recipe, w, h).AsSpan())))[..16];
        var actual = ThemeMasks().ToDictionary(m => m.Name, m => (Sum(m.Recipe, 180, 320), Sum(m.Recipe, 61, 37)));
        // Sorting both sides by key lines the entries up, since a dictionary promises no order.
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
        if (recipe.Pattern == MaskPattern.Flat)
        {
            // Multiplying by 257 spreads a byte over 16 bits: 128 gives 32896 and 255 gives 65535.
            Assert.All(mask, v => Assert.Equal(recipe.Level * 257, v));
        }
        else
        {
            // Both ends present: the transition starts at once and finishes exactly at the end.
            Assert.Equal(0, mask.Min());
            Assert.Equal(TransitionMasks.Top, mask.Max());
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
        foreach (var share in new[] { 0.25, 0.5, 0.75 })
        {
            // The mask holds W * H = 15360 values, so at share 0.25 between 3072 and 4608 of them
            // must lie below a quarter of Top.
            var below = mask.Count(v => v < share * TransitionMasks.Top) / (double)mask.Length;
            Assert.InRange(below, share - 0.05, share + 0.05);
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
                // Only one axis is turned round. For x = 0, y = 2 the horizontal twin is index 192
                // + 95 = 287; the vertical one is 157 * 96 = 15072.
                var mirrored = horizontal ? (y * W) + (W - 1 - x) : ((H - 1 - y) * W) + x;
                Assert.Equal(a[(y * W) + x], b[mirrored]);
            }
        }

        // The unflipped ramps go first at the right edge and at the top (mask high = gone first).
        Assert.Equal(TransitionMasks.Top, horizontal ? a[W - 1] : a[0]);
        Assert.Equal(0, horizontal ? a[0] : a[(H - 1) * W]);
    }

    [Theory]
    [MemberData(nameof(Masks))]
    public void Degenerate_sizes_still_give_a_mask(string name)
    {
        // A side of 1 has no distance between its first and last pixel, so only the length is
        // checked here, not the 0 to Top range.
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
        // This recipe is refused by its own factory, before Make is reached.
        Assert.Throws<ArgumentOutOfRangeException>(() => MaskRecipe.Noise(5f, 0, 1u));
    }
}
