using PhotoReel.Platform.Files;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decodes photos (JPEG, PNG, WebP, GIF first frame, BMP; detected from the bytes) into upright
/// sRGB pixels in CPU memory. Needs no window or GPU. Stateless: safe to call from many threads at once.
/// Failures never throw; they return null with a short message that can be shown to the user.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Headers claiming more pixels than this are refused before any pixel memory is taken.</summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>The largest slide decoded at full size (160 MB of pixels): a JPEG is reduced while decoding, other formats are not.</summary>
    public const long MaxWholeDecodePixels = 40_000_000;

    // Past this the file cannot be a photo we could show anyway; refusing spares reading it.
    private const long MaxFileBytes = 1L << 30;

    /// <summary>Full-size decode of encoded bytes, EXIF orientation applied.</summary>
    public static DecodedImage? DecodeFull(byte[] bytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decode(bytes, 0, out error);
    }

    /// <summary>Full-size decode of a file, EXIF orientation applied.</summary>
    public static DecodedImage? DecodeFile(string path, out string? error)
    {
        var bytes = ReadFile(path, out error);
        return bytes is null ? null : Decode(bytes, 0, out error);
    }

    /// <summary>
    /// The slide decode: the upright image scaled so its longest edge is at most <paramref name="maxLongEdge"/>
    /// (aspect kept, never enlarged). JPEGs are decoded at a reduced DCT scale first, so a 12 MP photo
    /// never takes a full-size bitmap.
    /// </summary>
    public static DecodedImage? DecodeCapped(string path, int maxLongEdge, out string? error)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLongEdge, 1);
        if (!CheckFile(path, out error))
        {
            return null;
        }

        // The file is mapped by the native side rather than read into a managed array: ten
        // camera photos decoding at once would otherwise hold tens of megabytes each.
        using var data = SKData.Create(path);
        if (data is null)
        {
            error = "The file cannot be read.";
            return null;
        }

        using var stream = new SKMemoryStream(data);
        return Decode(stream, data.AsSpan(), maxLongEdge, out error);
    }

    /// <summary>Opens the codec on encoded data and decodes it; a header that is not an image, or too little memory, is an error.</summary>
    private static DecodedImage? Decode(SKStream stream, ReadOnlySpan<byte> encoded, int maxLongEdge, out string? error)
    {
        using var codec = SKCodec.Create(stream, out var opened);
        if (codec is null)
        {
            error = opened == SKCodecResult.IncompleteInput
                ? "The file ends before the image header is complete (truncated?)."
                : "Not a supported image (JPEG, PNG, WebP, GIF or BMP expected).";
            return null;
        }

        try
        {
            return Decode(codec, Origin(codec, encoded), maxLongEdge, out error);
        }
        catch (OutOfMemoryException)
        {
            error = "Not enough memory to decode the image.";
            return null;
        }
    }

    /// <summary>
    /// Why the photo cannot be shown, or null when it decodes: the whole file is read, at the
    /// smallest size the codec offers, so a damaged body is found as well as a bad header.
    /// </summary>
    public static string? Problem(string path)
    {
        var image = DecodeCapped(path, 64, out var error);
        return image is null ? error ?? "The image could not be decoded." : null;
    }

    /// <summary>Upright size from the header alone; false when the file is not a readable image.</summary>
    public static bool TryReadSize(string path, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (RegularFile.Problem(path) is not null)
        {
            return false;
        }

        using var data = SKData.Create(path);
        if (data is null)
        {
            return false;
        }

        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            return false;
        }

        bool transposed = PixelOps.IsTransposed(Origin(codec, data.AsSpan()));
        width = transposed ? codec.Info.Height : codec.Info.Width;
        height = transposed ? codec.Info.Width : codec.Info.Height;
        return width > 0 && height > 0;
    }

    /// <summary>High-quality resize (filtering done on premultiplied pixels so transparent areas do not bleed).</summary>
    public static unsafe DecodedImage Resize(DecodedImage image, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width == image.Width && height == image.Height)
        {
            return new DecodedImage(width, height, (byte[])image.Rgba.Clone());
        }

        bool opaque = PixelOps.IsOpaque(image.Rgba);
        var info = new SKImageInfo(
            image.Width, image.Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        fixed (byte* pixels = image.Rgba)
        {
            using var source = new SKPixmap(info, (IntPtr)pixels, info.RowBytes);
            using var premultiplied = opaque ? null : PixelOps.Premultiply(source) ?? throw new OutOfMemoryException();
            using var premultipliedPixels = premultiplied?.PeekPixels();
            using var scaled = PixelOps.Scale(premultipliedPixels ?? source, width, height) ?? throw new OutOfMemoryException();
            return PixelOps.ToDecodedImage(scaled) ?? throw new InvalidOperationException("Could not read back resized pixels.");
        }
    }

    /// <summary>Writes the image as a PNG file (screenshots, tests). Throws on I/O failure.</summary>
    public static unsafe void WritePng(DecodedImage image, string path)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(path);
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        fixed (byte* pixels = image.Rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)pixels, info.RowBytes);
            using var png = pixmap.Encode(SKPngEncoderOptions.Default) ?? throw new InvalidOperationException("PNG encoding failed.");
            using var file = File.Create(path);
            png.SaveTo(file);
        }
    }

    /// <summary>
    /// The size the codec should decode at: the full stored size, or for JPEG the smallest DCT scale
    /// (in eighths) that is still at least <paramref name="targetWidth"/> x <paramref name="targetHeight"/>.
    /// Skia rounds a requested scale to the nearest eighth, which can land below the target, so round up
    /// and check what the codec actually offers.
    /// </summary>
    internal static SKSizeI ChooseDecodeSize(SKCodec codec, int targetWidth, int targetHeight)
    {
        var full = codec.Info.Size;
        if (codec.EncodedFormat != SKEncodedImageFormat.Jpeg || (targetWidth >= full.Width && targetHeight >= full.Height))
        {
            return full;
        }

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

    /// <summary>The checks of <see cref="ReadFile"/> without reading: a readable, non-empty file of a sane size.</summary>
    private static bool CheckFile(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        if (RegularFile.Problem(path) is { } problem)
        {
            // Only a regular file is opened: a FIFO would block this thread and a device never ends.
            error = char.ToUpperInvariant(problem[0]) + problem[1..] + ".";
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (file.Length == 0)
            {
                error = "The file is empty.";
                return false;
            }

            if (file.Length > MaxFileBytes)
            {
                error = $"The file is too large ({file.Length / (1024 * 1024)} MB).";
                return false;
            }

            return true;
        }
        catch (UnauthorizedAccessException)
        {
            error = "Permission denied: the file cannot be read.";
            return false;
        }
        catch (IOException e)
        {
            error = $"The file cannot be read: {e.Message}";
            return false;
        }
    }

    private static byte[]? ReadFile(string path, out string? error)
    {
        if (!CheckFile(path, out error))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException)
        {
            error = "Permission denied: the file cannot be read.";
            return null;
        }
        catch (IOException e)
        {
            error = $"The file cannot be read: {e.Message}";
            return null;
        }
        catch (OutOfMemoryException)
        {
            error = "Not enough memory to read the file.";
            return null;
        }
    }

    /// <summary>Decodes bytes; <paramref name="maxLongEdge"/> 0 keeps the full size.</summary>
    private static unsafe DecodedImage? Decode(byte[] bytes, int maxLongEdge, out string? error)
    {
        error = null;
        if (bytes.Length == 0)
        {
            error = "The file is empty.";
            return null;
        }

        fixed (byte* encoded = bytes)
        {
            // Wraps the pinned array without copying; everything holding it is disposed before the pin ends.
            using var data = SKData.Create((IntPtr)encoded, bytes.Length);
            using var stream = new SKMemoryStream(data);
            return Decode(stream, new ReadOnlySpan<byte>(encoded, bytes.Length), maxLongEdge, out error);
        }
    }

    /// <summary>
    /// The codec's EXIF origin, or where it reports none, the one read from the bytes: some
    /// cameras store the tag as a LONG, which the codec passes over.
    /// </summary>
    private static SKEncodedOrigin Origin(SKCodec codec, ReadOnlySpan<byte> encoded) =>
        codec.EncodedOrigin == SKEncodedOrigin.TopLeft && ExifOrientation.Read(encoded) is { } origin ? origin : codec.EncodedOrigin;

    private static DecodedImage? Decode(SKCodec codec, SKEncodedOrigin origin, int maxLongEdge, out string? error)
    {
        error = null;
        int storedWidth = codec.Info.Width;
        int storedHeight = codec.Info.Height;
        long pixels = (long)storedWidth * storedHeight;
        if (storedWidth <= 0 || storedHeight <= 0)
        {
            error = "The image header gives no size.";
            return null;
        }

        if (pixels > MaxPixels)
        {
            error = $"The image claims to be {storedWidth}x{storedHeight} ({pixels / 1_000_000} megapixels); the limit is {MaxPixels / 1_000_000} megapixels.";
            return null;
        }

        bool transposed = PixelOps.IsTransposed(origin);
        int uprightWidth = transposed ? storedHeight : storedWidth;
        int uprightHeight = transposed ? storedWidth : storedHeight;
        var (width, height) = maxLongEdge > 0
            ? PixelOps.FitLongEdge(uprightWidth, uprightHeight, maxLongEdge)
            : (uprightWidth, uprightHeight);

        // The target in the stored orientation: scaling happens before the (exact) rotation.
        int scaledWidth = transposed ? height : width;
        int scaledHeight = transposed ? width : height;
        var decodeSize = ChooseDecodeSize(codec, scaledWidth, scaledHeight);
        bool opaque = codec.Info.AlphaType == SKAlphaType.Opaque;
        if (origin == SKEncodedOrigin.TopLeft && decodeSize.Width == width && decodeSize.Height == height)
        {
            return DecodeInPlace(codec, width, height, opaque, out error);
        }

        var decodeInfo = new SKImageInfo(
            decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul, SKColorSpace.CreateSrgb());

        // What a codec cannot reduce (anything but JPEG) is decoded whole: bound that size, and
        // the pixels all decodes hold at once, so a set of huge photos stays within memory.
        long decodePixels = (long)decodeSize.Width * decodeSize.Height;
        if (maxLongEdge > 0 && decodePixels > MaxWholeDecodePixels)
        {
            error = $"The image is {decodeSize.Width}x{decodeSize.Height} ({decodePixels / 1_000_000} megapixels) in a format that cannot be decoded at a reduced size; the limit for it is {MaxWholeDecodePixels / 1_000_000} megapixels.";
            return null;
        }

        using var lease = DecodeBudget.Take(decodePixels);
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

            if (decodeSize.Width != scaledWidth || decodeSize.Height != scaledHeight)
            {
                using var decoded = bitmap.PeekPixels();
                var scaled = PixelOps.Scale(decoded, scaledWidth, scaledHeight);
                if (scaled is null)
                {
                    error = "Not enough memory to resize the image.";
                    return null;
                }

                bitmap.Dispose();
                bitmap = scaled;
            }

            if (origin != SKEncodedOrigin.TopLeft)
            {
                var upright = PixelOps.Orient(bitmap, origin);
                if (upright is null)
                {
                    error = "Not enough memory to rotate the image.";
                    return null;
                }

                bitmap.Dispose();
                bitmap = upright;
            }

            var image = PixelOps.ToDecodedImage(bitmap);
            if (image is null)
            {
                error = "Could not convert the decoded pixels.";
            }

            return image;
        }
        finally
        {
            bitmap.Dispose();
        }
    }

    /// <summary>No resize and no rotation: decode straight into the result array, saving a full-size copy.</summary>
    private static unsafe DecodedImage? DecodeInPlace(SKCodec codec, int width, int height, bool opaque, out string? error)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);

        fixed (byte* pixels = rgba)
        {
            error = DecodeError(codec.GetPixels(info, (IntPtr)pixels, info.RowBytes, SKCodecOptions.Default));
        }

        return error is null ? new DecodedImage(width, height, rgba) : null;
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
