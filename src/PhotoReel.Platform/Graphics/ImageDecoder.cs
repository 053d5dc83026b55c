using PhotoReel.Platform.Graphics.Formats;
using PhotoReel.Platform.Graphics.Formats.Heif;
using PhotoReel.Platform.Graphics.Formats.Skia;
using PhotoReel.Platform.Graphics.Formats.Tiff;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decodes photos (JPEG, PNG, WebP, GIF first frame, BMP, HEIC, AVIF, TIFF first page; told
/// from the bytes) into upright sRGB pixels in CPU memory. Needs no window or GPU. Stateless:
/// safe to call from many threads at once. Failures never throw; they return null with a short
/// message that can be shown to the user, naming what a file that is no photo is.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Headers claiming more pixels than this are refused before any pixel memory is taken.</summary>
    public const long MaxPixels = DecodeLimits.MaxPixels;

    /// <summary>The largest slide decoded at full size (160 MB of pixels): a JPEG is reduced while decoding, other formats are not.</summary>
    public const long MaxWholeDecodePixels = DecodeLimits.MaxWholeDecodePixels;

    /// <summary>Full-size decode of encoded bytes, orientation applied.</summary>
    public static DecodedImage? DecodeFull(byte[] bytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decode(bytes, DecodeTarget.Full, out error);
    }

    /// <summary>Full-size decode of a file, orientation applied.</summary>
    public static DecodedImage? DecodeFile(string path, out string? error)
    {
        using var file = EncodedFile.Read(path, out error);
        return file is null ? null : Decode(file.Bytes, DecodeTarget.Full, out error);
    }

    /// <summary>
    /// The upright image scaled so its longest edge is at most <paramref name="maxLongEdge"/>
    /// (aspect kept, never enlarged). JPEGs are decoded at a reduced DCT scale first, so a 12 MP photo
    /// never takes a full-size bitmap.
    /// </summary>
    public static DecodedImage? DecodeCapped(string path, int maxLongEdge, out string? error)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLongEdge, 1);
        using var file = EncodedFile.Read(path, out error);
        return file is null ? null : Decode(file.Bytes, new DecodeTarget(SlideSizes.LongEdgeAtMost(maxLongEdge), IntoNative: false), out error);
    }

    /// <summary>
    /// A slide: the upright image at the size <paramref name="size"/> gives for it (never enlarged),
    /// its pixels in native memory for the texture to free once uploaded. A JPEG is decoded at the
    /// smallest reduced DCT scale that still reaches that size.
    /// </summary>
    public static DecodedImage? DecodeSlide(string path, SlideSize size, out string? error)
    {
        ArgumentNullException.ThrowIfNull(size);
        using var file = EncodedFile.Read(path, out error);
        return file is null ? null : Decode(file.Bytes, new DecodeTarget(size, IntoNative: true), out error);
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

    /// <summary>
    /// Whether the file's first bytes say it is a picture (a photo format, or one not read here),
    /// whether or not it decodes: a damaged photo is still a photo, never a track. Only a regular
    /// file is opened.
    /// </summary>
    public static bool IsPictureFile(string path)
    {
        if (Files.RegularFile.Problem(path) is not null)
        {
            return false;
        }

        try
        {
            using var file = File.OpenRead(path);
            var head = new byte[FileSignatures.HeadLength];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var kind = FileSignatures.Identify(head.AsSpan(0, read));
            return kind.Format != PhotoFormat.None || kind.IsPicture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Upright size from the header alone; false when the file is not a readable image.</summary>
    public static bool TryReadSize(string path, out int width, out int height)
    {
        width = 0;
        height = 0;
        using var file = EncodedFile.Read(path, out _);
        if (file is null)
        {
            return false;
        }

        var bytes = file.Bytes;
        return FileSignatures.Identify(bytes).Format switch
        {
            PhotoFormat.None => false,
            PhotoFormat.Heic or PhotoFormat.Avif => HeifDecoder.TryReadSize(bytes, out width, out height),
            PhotoFormat.Tiff => TiffDecoder.TryReadSize(bytes, out width, out height),
            _ => SkiaPhotoDecoder.TryReadSize(bytes, out width, out height),
        };
    }

    /// <summary>High-quality resize (filtering done on premultiplied pixels so transparent areas do not bleed).</summary>
    public static unsafe DecodedImage Resize(DecodedImage image, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width == image.Width && height == image.Height)
        {
            return new DecodedImage(width, height, image.Pixels.ToArray());
        }

        bool opaque = PixelOps.IsOpaque(image.Pixels);
        var info = new SKImageInfo(
            image.Width, image.Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        fixed (byte* pixels = image.Pixels)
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
        fixed (byte* pixels = image.Pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)pixels, info.RowBytes);
            using var png = pixmap.Encode(SKPngEncoderOptions.Default) ?? throw new InvalidOperationException("PNG encoding failed.");
            using var file = File.Create(path);
            png.SaveTo(file);
        }
    }

    /// <summary>Decodes bytes with the decoder their first bytes call for, to the size and memory <paramref name="target"/> says.</summary>
    private static DecodedImage? Decode(ReadOnlySpan<byte> bytes, DecodeTarget target, out string? error)
    {
        if (bytes.Length == 0)
        {
            error = "The file is empty.";
            return null;
        }

        var kind = FileSignatures.Identify(bytes);
        switch (kind.Format)
        {
            case PhotoFormat.None:
                error = kind.WhyNotShown();
                return null;
            case PhotoFormat.Heic or PhotoFormat.Avif:
                return HeifDecoder.Decode(bytes, kind, target, out error);
            case PhotoFormat.Tiff:
                return TiffDecoder.Decode(bytes, target, out error);
            default:
                return SkiaPhotoDecoder.Decode(bytes, kind, target, out error);
        }
    }
}
