namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Makes up in advance for the softness of a texture drawn with bilinear filtering at a scale near
/// 1 that changes all the time (a push-in): each screen pixel then falls at another place between
/// texels, and averaged over those places the filter keeps only a third of the finest detail's
/// energy (measured on the exported video: 0.55 to 0.62 of the photo's fine detail). A gentle
/// high boost, four neighbours against the pixel, lifts the top octave by the same factor the
/// filter takes away on average.
/// </summary>
public static class ResampleSharpening
{
    /// <summary>
    /// The neighbours' weight: the boost at the finest detail is 1 + 4x this along an axis, at half
    /// that frequency 1 + 2x; the filter's loss there is 1/sqrt(3) and sqrt(2/3) in amplitude.
    /// </summary>
    public const float Amount = 0.15f;

    /// <summary>Sharpens the colour of <paramref name="image"/> in place (alpha untouched); the border rows and columns are left as they are.</summary>
    public static void Apply(DecodedImage image, float amount = Amount)
    {
        ArgumentNullException.ThrowIfNull(image);
        var width = image.Width;
        var height = image.Height;
        if (width < 3 || height < 3 || amount <= 0f)
        {
            return;
        }

        var stride = width * 4;

        // Bands of rows run in parallel, each from copies of the rows beside it that its neighbours change.
        var bands = Math.Min(Environment.ProcessorCount, Math.Max(1, height / 64));
        var aboveBand = new byte[bands][];
        var belowBand = new byte[bands][];
        for (var b = 0; b < bands; b++)
        {
            aboveBand[b] = image.Pixels.Slice(stride * Math.Max(0, (b * height / bands) - 1), stride).ToArray();
            belowBand[b] = image.Pixels.Slice(stride * Math.Min(height - 1, (b + 1) * height / bands), stride).ToArray();
        }

        Parallel.For(0, bands, b =>
        {
            var first = Math.Max(1, b * height / bands);
            var end = Math.Min(height - 1, (b + 1) * height / bands);
            var above = aboveBand[b];
            var current = new byte[stride];
            var pixels = image.Pixels;
            for (var y = first; y < end; y++)
            {
                pixels.Slice(y * stride, stride).CopyTo(current);
                Span<byte> below = y + 1 == end ? belowBand[b] : pixels.Slice((y + 1) * stride, stride);
                var row = pixels.Slice(y * stride, stride);
                for (var i = 4; i < stride - 4; i++)
                {
                    if ((i & 3) == 3)
                    {
                        continue;
                    }

                    var centre = current[i];
                    var edges = (4 * centre) - current[i - 4] - current[i + 4] - above[i] - below[i];
                    row[i] = (byte)Math.Clamp((int)MathF.Round(centre + (amount * edges)), 0, 255);
                }

                (above, current) = (current, above);
            }
        });
    }
}
