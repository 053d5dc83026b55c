using PhotoReel.Platform.Graphics;
using Xunit;

namespace PhotoReel.Tests.Graphics;

public class ResampleSharpeningTests
{
    /// <summary>
    /// Row bands run in parallel: every pixel, at the seams too, must come from its neighbours'
    /// original values; alpha and the border stay, the colour is clamped.
    /// </summary>
    [Theory]
    [InlineData(37, 300)]
    [InlineData(5, 3)]
    public void Every_pixel_is_boosted_against_its_original_neighbours(int width, int height)
    {
        var random = new Random(5);
        var original = new byte[width * height * 4];
        random.NextBytes(original);
        var image = new DecodedImage(width, height, (byte[])original.Clone());

        ResampleSharpening.Apply(image, 0.15f);

        int At(int x, int y, int c) => original[(((y * width) + x) * 4) + c];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    var expected = At(x, y, c);
                    if (c < 3 && x > 0 && y > 0 && x < width - 1 && y < height - 1)
                    {
                        var edges = (4 * expected) - At(x - 1, y, c) - At(x + 1, y, c) - At(x, y - 1, c) - At(x, y + 1, c);
                        expected = Math.Clamp((int)MathF.Round(expected + (0.15f * edges)), 0, 255);
                    }

                    Assert.True(expected == image.Rgba[(((y * width) + x) * 4) + c], $"pixel {x},{y} channel {c}");
                }
            }
        }
    }
}
