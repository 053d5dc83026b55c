/*
 * Packs several lists of glyph sizes with GlyphAtlas.Pack, then checks the returned atlas size and
 * the places it filled in, so that no padded glyph leaves the atlas or overlaps another.
 */
using PhotoReel.Desktop;

namespace PhotoReel.Tests.Desktop;

/// <summary>Every glyph gets a place of its own inside the atlas, whatever the mix of sizes.</summary>
public sealed class GlyphAtlasTests
{
    public static TheoryData<string, (int W, int H)[]> Fonts => new()
    {
        // One or two CJK glyphs at 96 pixels: raylib's packer left the second (or the only one) out.
        { "one wide glyph", new[] { (56, 59) } },
        { "two wide glyphs", new[] { (45, 57), (63, 61) } },
        { "three wide glyphs at 144", new[] { (66, 84), (94, 92), (85, 92) } },
        { "Latin-1 at 96 with blank spaces", Enumerable.Range(0, 191).Select(i => i % 17 == 0 ? (0, 0) : (20 + (i * 7 % 50), 30 + (i * 11 % 60))).ToArray() },
        { "one tall and many small", new[] { (10, 300) }.Concat(Enumerable.Repeat((12, 12), 80)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_glyph_lies_inside_the_atlas_and_clear_of_every_other(string font, (int W, int H)[] sizes)
    {
        // The name only labels the case; no check reads it.
        _ = font;
        const int pad = GlyphAtlas.Padding;
        var places = new (int X, int Y)[sizes.Length];
        var (width, height) = GlyphAtlas.Pack(sizes, places, pad);

        // n & (n - 1) drops the lowest set bit: 64 & 63 is 0, but 96 & 95 is 64. Zero would pass
        // as well, hence the > 0.
        Assert.True(width > 0 && (width & (width - 1)) == 0 && height > 0 && (height & (height - 1)) == 0, $"{width}x{height} is not a power of two each way");
        for (var i = 0; i < sizes.Length; i++)
        {
            var (x, y) = places[i];
            Assert.True(x >= pad && y >= pad && x + sizes[i].W + pad <= width && y + sizes[i].H + pad <= height, $"glyph {i} at {x},{y} leaves the {width}x{height} atlas");
            for (var j = 0; j < i; j++)
            {
                var (ox, oy) = places[j];
                // Both boxes are grown by pad, so a gap of 2 * pad on one axis is enough.
                var apart = x + sizes[i].W + pad <= ox - pad || ox + sizes[j].W + pad <= x - pad || y + sizes[i].H + pad <= oy - pad || oy + sizes[j].H + pad <= y - pad;
                // Zero-width blanks may share a place, yet must still pass the bounds check above.
                Assert.True(apart || sizes[i].W == 0 || sizes[j].W == 0, $"glyphs {j} and {i} overlap");
            }
        }
    }
}
