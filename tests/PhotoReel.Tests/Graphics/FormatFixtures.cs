using SkiaSharp;
using static PhotoReel.Tests.Graphics.ImageFixtures;

namespace PhotoReel.Tests.Graphics;

/// <summary>
/// A photo as a phone or camera writes it, in each format: a colour patch in the given colour
/// space with its profile (or nclx description) embedded, a red block of <c>block</c> pixels at
/// the stored top-left, and the orientation in the format's own way (EXIF in a chosen integer
/// type, irot and imir, the TIFF tag).
/// </summary>
internal static class FormatFixtures
{
    /// <param name="format">jpeg, png, webp, heic, avif, tiff, tiff16 or tiff-two-pages.</param>
    public static byte[] Encode(string format, int width, int height, int block, SKColorSpace space, byte[]? icc, (byte R, byte G, byte B) patch, int orientation, int tagType, bool nclx)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var red = x < block && y < block;
                var i = ((y * width) + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = red ? ((byte)255, (byte)0, (byte)0) : patch;
            }
        }

        return format switch
        {
            "heic" or "avif" => HeifWriter.Write(format == "avif", width, height, rgb, nclx ? null : icc, nclx ? 12 : null, orientation),
            "tiff" => TiffWriter.Write(width, height, rgb, 8, orientation, tagType, icc),
            "tiff16" => TiffWriter.Write(width, height, rgb, 16, orientation, tagType, icc),
            "tiff-two-pages" => TiffWriter.Write(width, height, rgb, 8, orientation, tagType, icc, pages: 2),
            _ => SkiaEncode(format, width, height, space, rgb, orientation, tagType),
        };
    }

    /// <summary>The raw values in the colour space's encoding, its profile embedded by the encoder; a JPEG gets the orientation tag.</summary>
    private static unsafe byte[] SkiaEncode(string format, int width, int height, SKColorSpace space, byte[] rgb, int orientation, int tagType)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque, space));
        var pixels = new Span<byte>((void*)bitmap.GetPixels(), width * height * 4);
        for (var i = 0; i < width * height; i++)
        {
            (pixels[i * 4], pixels[(i * 4) + 1], pixels[(i * 4) + 2], pixels[(i * 4) + 3]) = (rgb[i * 3], rgb[(i * 3) + 1], rgb[(i * 3) + 2], 255);
        }

        using var pixmap = bitmap.PeekPixels();
        using var data = format switch
        {
            "png" => pixmap.Encode(SKPngEncoderOptions.Default),
            "webp" => pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100)),
            _ => pixmap.Encode(new SKJpegEncoderOptions(95, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)),
        };
        var bytes = data!.ToArray();
        return format == "jpeg" && (orientation != 1 || tagType != 3) ? WithExifOrientation(bytes, orientation, tagType, littleEndian: tagType == 9) : bytes;
    }

}
