using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decodes a large image that the codec cannot scale (PNG, GIF, BMP) row by row, averaging each
/// block of factor x factor pixels as the rows come, so a 100-megapixel photo never takes a
/// full-size bitmap: only a few rows and the reduced result are held.
/// </summary>
internal static class SampledDecode
{
    /// <summary>
    /// The reduced bitmap (each side the full one divided by <paramref name="factor"/>, rounded
    /// up), or null with no error when the codec cannot go row by row (the caller then decodes
    /// whole), or null with an error when the data is bad.
    /// </summary>
    public static unsafe SKBitmap? Decode(SKCodec codec, SKImageInfo fullInfo, int factor, out string? error)
    {
        error = null;
        if (factor < 2 || codec.StartScanlineDecode(fullInfo) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            return null;
        }

        int width = fullInfo.Width;
        int height = fullInfo.Height;
        int outWidth = (width + factor - 1) / factor;
        int outHeight = (height + factor - 1) / factor;
        var result = PixelOps.TryAllocate(fullInfo.WithSize(outWidth, outHeight));
        if (result is null)
        {
            error = $"Not enough memory to decode a {outWidth}x{outHeight} image.";
            return null;
        }

        int rowBytes = width * 4;
        var rows = GC.AllocateUninitializedArray<byte>(rowBytes * factor);
        var sums = new uint[outWidth * 4];
        var output = (byte*)result.GetPixels();
        int outRowBytes = result.RowBytes;
        fixed (byte* rowPixels = rows)
        {
            for (int outY = 0; outY < outHeight; outY++)
            {
                int lines = Math.Min(factor, height - (outY * factor));
                if (codec.GetScanlines((IntPtr)rowPixels, lines, rowBytes) < lines)
                {
                    // Rows past a truncation come back grey: as with a whole decode, that is a failure.
                    result.Dispose();
                    error = "The image data is incomplete (the file seems truncated).";
                    return null;
                }

                Array.Clear(sums);
                for (int line = 0; line < lines; line++)
                {
                    var row = rowPixels + (line * rowBytes);
                    for (int x = 0; x < width; x++)
                    {
                        var sum = (x / factor) * 4;
                        var pixel = row + (x * 4);
                        sums[sum] += pixel[0];
                        sums[sum + 1] += pixel[1];
                        sums[sum + 2] += pixel[2];
                        sums[sum + 3] += pixel[3];
                    }
                }

                var target = output + (outY * outRowBytes);
                for (int outX = 0; outX < outWidth; outX++)
                {
                    // Premultiplied (or opaque) pixels average correctly as they are.
                    uint count = (uint)(lines * Math.Min(factor, width - (outX * factor)));
                    for (int c = 0; c < 4; c++)
                    {
                        target[(outX * 4) + c] = (byte)((sums[(outX * 4) + c] + (count / 2)) / count);
                    }
                }
            }
        }

        return result;
    }
}
