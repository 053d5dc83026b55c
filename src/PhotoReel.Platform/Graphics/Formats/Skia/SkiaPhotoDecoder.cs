using SkiaSharp;

namespace PhotoReel.Platform.Graphics.Formats.Skia;

/// <summary>
/// JPEG, PNG, WebP, GIF (first frame), BMP and ICO through Skia's codecs, which convert an
/// embedded colour profile to sRGB themselves. A JPEG is reduced while it decodes (DCT scaling);
/// the others are decoded whole and scaled after.
/// </summary>
internal static class SkiaPhotoDecoder
{
    /// <summary>
    /// How much larger than the result a reduced JPEG decode is at least: the resample after it then
    /// reduces by a quarter or more. A resample close to 1:1 blurs like a shift by half a pixel (measured
    /// on a slide: 0.72 of the fine detail kept after a 0.98 reduction, 0.96 after a 0.64 one).
    /// </summary>
    private const double Headroom = 1.25;

    /// <summary>Decodes pinned encoded bytes to the size and memory <paramref name="target"/> says.</summary>
    public static unsafe DecodedImage? Decode(ReadOnlySpan<byte> encoded, FileKind kind, DecodeTarget target, out string? error)
    {
        error = CodecFailure.Unreadable(encoded, kind);
        if (error is not null)
        {
            return null;
        }

        fixed (byte* bytes = encoded)
        {
            // Wraps the bytes without copying; everything holding them is disposed before the pin ends.
            using var data = SKData.Create((IntPtr)bytes, encoded.Length);
            using var stream = new SKMemoryStream(data);
            using var codec = SKCodec.Create(stream, out var opened);
            if (codec is null)
            {
                error = CodecFailure.WhyNotOpened(encoded, kind, opened);
                return null;
            }

            try
            {
                var image = Decode(codec, Origin(codec, encoded), target, out error);
                if (image is null && error is not null)
                {
                    error = CodecFailure.WhyNotDecoded(encoded, kind) ?? error;
                }

                return image;
            }
            catch (OutOfMemoryException)
            {
                error = "Not enough memory to decode the image.";
                return null;
            }
        }
    }

    /// <summary>Upright size from the header alone; false when it does not open.</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        width = 0;
        height = 0;
        fixed (byte* bytes = encoded)
        {
            using var data = SKData.Create((IntPtr)bytes, encoded.Length);
            using var codec = SKCodec.Create(data);
            if (codec is null)
            {
                return false;
            }

            bool transposed = PixelOps.IsTransposed(Origin(codec, encoded));
            width = transposed ? codec.Info.Height : codec.Info.Width;
            height = transposed ? codec.Info.Width : codec.Info.Height;
            return width > 0 && height > 0;
        }
    }

    /// <summary>
    /// The size the codec should decode at: the full stored size, or for JPEG the smallest DCT scale
    /// (in eighths) that is still at least <see cref="Headroom"/> times <paramref name="targetWidth"/> x
    /// <paramref name="targetHeight"/>. Skia rounds a requested scale to the nearest eighth, which can
    /// land below the target, so round up and check what the codec actually offers.
    /// </summary>
    internal static SKSizeI ChooseDecodeSize(SKCodec codec, int targetWidth, int targetHeight)
    {
        var full = codec.Info.Size;
        if (codec.EncodedFormat != SKEncodedImageFormat.Jpeg || (targetWidth >= full.Width && targetHeight >= full.Height))
        {
            return full;
        }

        targetWidth = Math.Min(full.Width, (int)Math.Ceiling(targetWidth * Headroom));
        targetHeight = Math.Min(full.Height, (int)Math.Ceiling(targetHeight * Headroom));
        double scale = Math.Max((double)targetWidth / full.Width, (double)targetHeight / full.Height);
        for (int eighths = Math.Max(1, (int)Math.Ceiling((scale * 8) - 1e-9)); eighths < 8; eighths++)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (size.Width >= targetWidth && size.Height >= targetHeight)
            {
                return size;
            }
        }

        return full;
    }

    /// <summary>
    /// The codec's EXIF origin, or where it reports none, the one read from the bytes: cameras
    /// store the tag in integer types the codec passes over.
    /// </summary>
    private static SKEncodedOrigin Origin(SKCodec codec, ReadOnlySpan<byte> encoded) =>
        codec.EncodedOrigin == SKEncodedOrigin.TopLeft && ExifOrientation.Read(encoded) is { } origin ? origin : codec.EncodedOrigin;

    private static DecodedImage? Decode(SKCodec codec, SKEncodedOrigin origin, DecodeTarget target, out string? error)
    {
        int storedWidth = codec.Info.Width;
        int storedHeight = codec.Info.Height;
        error = DecodeLimits.HeaderProblem(storedWidth, storedHeight);
        if (error is not null)
        {
            return null;
        }

        bool transposed = PixelOps.IsTransposed(origin);
        int uprightWidth = transposed ? storedHeight : storedWidth;
        int uprightHeight = transposed ? storedWidth : storedHeight;
        var (width, height) = target.SizeOf(uprightWidth, uprightHeight);

        // The target in the stored orientation: scaling happens before the (exact) rotation.
        int scaledWidth = transposed ? height : width;
        int scaledHeight = transposed ? width : height;
        var decodeSize = ChooseDecodeSize(codec, scaledWidth, scaledHeight);
        bool opaque = codec.Info.AlphaType == SKAlphaType.Opaque;
        if (origin == SKEncodedOrigin.TopLeft && decodeSize.Width == width && decodeSize.Height == height)
        {
            return DecodeInPlace(codec, width, height, opaque, target.IntoNative, out error);
        }

        var decodeInfo = new SKImageInfo(
            decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul, SKColorSpace.CreateSrgb());

        // What a codec cannot reduce (anything but JPEG) is decoded whole: bound that size, and
        // the pixels all decodes hold at once, so a set of huge photos stays within memory.
        if (target.Reduced && DecodeLimits.WholeProblem(decodeSize.Width, decodeSize.Height) is { } tooLarge)
        {
            error = tooLarge;
            return null;
        }

        using var lease = DecodeBudget.Take((long)decodeSize.Width * decodeSize.Height);
        var bitmap = PixelOps.TryAllocate(decodeInfo);
        if (bitmap is null)
        {
            error = $"Not enough memory to decode a {decodeSize.Width}x{decodeSize.Height} image.";
            return null;
        }

        try
        {
            error = DecodeError(codec.GetPixels(decodeInfo, bitmap.GetPixels(), bitmap.RowBytes, SKCodecOptions.Default));
            if (error is not null)
            {
                return null;
            }

            using var stored = bitmap.PeekPixels();
            return PixelOps.Finish(stored, origin, width, height, target.IntoNative, out error);
        }
        finally
        {
            bitmap.Dispose();
        }
    }

    /// <summary>No resize and no rotation: decode straight into the result array, saving a full-size copy.</summary>
    private static unsafe DecodedImage? DecodeInPlace(SKCodec codec, int width, int height, bool opaque, bool intoNative, out string? error)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        var image = PixelOps.NewImage(width, height, intoNative);
        fixed (byte* pixels = image.Pixels)
        {
            error = DecodeError(codec.GetPixels(info, (IntPtr)pixels, info.RowBytes, SKCodecOptions.Default));
        }

        if (error is null)
        {
            return image;
        }

        image.Native?.Dispose();
        return null;
    }

    private static string? DecodeError(SKCodecResult result) => result switch
    {
        SKCodecResult.Success => null,

        // A truncated file decodes with the missing rows filled in grey. That is a failure on purpose:
        // a half-grey slide in a finished video is worse than telling the user the file is damaged.
        SKCodecResult.IncompleteInput => "The image data is incomplete (the file seems truncated).",
        SKCodecResult.ErrorInInput => "The image data is damaged.",
        _ => $"The image data could not be decoded ({result}).",
    };
}
