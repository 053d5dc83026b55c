/*
 * Draws synthetic photos with one busy square on a smooth background and checks that the saliency
 * search returns the middle of that square in unit coordinates. Images with nothing to find, flat
 * or tiny, must give exactly (0.5, 0.5).
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Tests.Graphics;

public sealed class DetailSaliencyTests
{
    /// <summary>A smooth gradient photo with a finely detailed square whose middle is at (cx, cy) of its unit square.</summary>
    private static DecodedImage Photo(int width, int height, float cx, float cy, int side)
    {
        var rgba = new byte[width * height * 4];
        var x0 = (int)((cx * width) - (side / 2));
        var y0 = (int)((cy * height) - (side / 2));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var inside = x >= x0 && x < x0 + side && y >= y0 && y < y0 + side;
                // Inside the square, integer division makes cells of 6 pixels that alternate
                // between 230 and 30; outside, a ramp climbs from 60 to just under 180, so it has
                // no hard edges.
                var v = inside ? (((x / 6) + (y / 6)) % 2 == 0 ? 230 : 30) : 60 + (120 * x / width);
                rgba[i] = (byte)v;
                rgba[i + 1] = (byte)(inside ? 255 - v : 90);
                rgba[i + 2] = (byte)(inside ? v : 140);
                rgba[i + 3] = 255;
            }
        }

        return new DecodedImage(width, height, rgba);
    }

    [Theory]
    [InlineData(1080, 720, 0.8f, 0.3f)]
    [InlineData(1080, 720, 0.15f, 0.75f)]
    [InlineData(720, 1080, 0.5f, 0.2f)]
    [InlineData(1080, 608, 0.5f, 0.5f)]
    public void The_subject_is_found_at_the_detailed_part_of_a_plain_photo(int width, int height, float cx, float cy)
    {
        // The square is a quarter of the shorter side, 180 pixels for 1080x720. The allowed error
        // of 0.06 is about 65 pixels across that width.
        var found = DetailSaliency.Find(Photo(width, height, cx, cy, Math.Min(width, height) / 4));
        Assert.True(Vector2.Distance(found, new Vector2(cx, cy)) < 0.06f, $"found {found}, detail at ({cx}, {cy})");
    }

    [Fact]
    public void A_photo_without_detail_has_its_subject_in_the_middle()
    {
        var flat = new byte[200 * 100 * 4];
        Array.Fill(flat, (byte)128);
        Assert.Equal(new Vector2(0.5f, 0.5f), DetailSaliency.Find(new DecodedImage(200, 100, flat)));
        // Four pixels, all zero, cover an image with hardly any neighbours to compare.
        Assert.Equal(new Vector2(0.5f, 0.5f), DetailSaliency.Find(new DecodedImage(2, 2, new byte[16])));
    }
}
