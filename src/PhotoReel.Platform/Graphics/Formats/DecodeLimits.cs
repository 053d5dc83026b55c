using System.Globalization;

namespace PhotoReel.Platform.Graphics.Formats;

/// <summary>
/// The sizes a photo may claim and, for formats that are decoded only whole, the size it may
/// have; and the sentences that refuse the rest, with the numbers said precisely enough that a
/// refused size never reads as the limit itself.
/// </summary>
internal static class DecodeLimits
{
    /// <summary>Headers claiming more pixels than this are refused before any pixel memory is taken.</summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>The largest slide decoded at full size (160 MB of pixels): a JPEG is reduced while decoding, other formats are not.</summary>
    public const long MaxWholeDecodePixels = 40_000_000;

    /// <summary>Why a header's size cannot be decoded at all, or null.</summary>
    public static string? HeaderProblem(int width, int height)
    {
        long pixels = (long)width * height;
        if (width <= 0 || height <= 0)
        {
            return "The image header gives no size.";
        }

        return pixels > MaxPixels
            ? $"The image claims to be {width}x{height} ({Megapixels(pixels, MaxPixels)} megapixels); the limit is {MaxPixels / 1_000_000} megapixels."
            : null;
    }

    /// <summary>Why an image that is decoded at this size in one piece is refused, or null.</summary>
    public static string? WholeProblem(int width, int height)
    {
        long pixels = (long)width * height;
        return pixels > MaxWholeDecodePixels
            ? $"The image is {width}x{height} ({Megapixels(pixels, MaxWholeDecodePixels)} megapixels) in a format that cannot be decoded at a reduced size; the limit for it is {MaxWholeDecodePixels / 1_000_000} megapixels."
            : null;
    }

    /// <summary>Megapixels to one decimal, or to the last pixel where one decimal would round down to the limit.</summary>
    public static string Megapixels(long pixels, long limit)
    {
        var megapixels = pixels / 1_000_000m;
        var rounded = Math.Round(megapixels, 1, MidpointRounding.AwayFromZero);
        return (pixels > limit && rounded * 1_000_000m <= limit ? megapixels : rounded).ToString("0.######", CultureInfo.InvariantCulture);
    }
}
