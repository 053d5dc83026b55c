using System.Buffers.Binary;
using PhotoReel.Platform.Graphics.Formats;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Reads the orientation tag (0x0112) of a JPEG's or a WebP's EXIF block. The standard type is
/// SHORT; cameras also write it as a LONG, a BYTE or a signed type (a real camera here stores
/// SLONG, type 9), all accepted. Anything malformed reads as no orientation.
/// </summary>
internal static class ExifOrientation
{
    private const ushort OrientationTag = 0x0112;

    public static SKEncodedOrigin? Read(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length >= 12 && encoded.StartsWith("RIFF"u8) && encoded[8..].StartsWith("WEBP"u8))
        {
            return FromWebp(encoded);
        }

        return FromJpeg(encoded);
    }

    private static SKEncodedOrigin? FromWebp(ReadOnlySpan<byte> webp)
    {
        for (var at = 12; at + 8 <= webp.Length;)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(webp[(at + 4)..]);
            if (size > (uint)(webp.Length - at - 8))
            {
                return null;
            }

            var body = webp.Slice(at + 8, (int)size);
            if (webp[at..].StartsWith("EXIF"u8))
            {
                return FromTiff(body.StartsWith("Exif\0\0"u8) ? body[6..] : body);
            }

            at += 8 + (int)size + (int)(size & 1);
        }

        return null;
    }

    private static SKEncodedOrigin? FromJpeg(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            return null;
        }

        // Walk the marker segments up to the start of the image data.
        var at = 2;
        while (at + 4 <= jpeg.Length && jpeg[at] == 0xFF)
        {
            var marker = jpeg[at + 1];
            if (marker is 0xDA or 0xD9)
            {
                return null;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 2)..]);
            if (length < 2 || at + 2 + length > jpeg.Length)
            {
                return null;
            }

            var body = jpeg.Slice(at + 4, length - 2);
            if (marker == 0xE1 && body.StartsWith("Exif\0\0"u8))
            {
                return FromTiff(body[6..]);
            }

            at += 2 + length;
        }

        return null;
    }

    private static SKEncodedOrigin? FromTiff(ReadOnlySpan<byte> tiff) =>
        TiffDirectory.TryOpen(tiff, out var directory) && directory.Integer(OrientationTag) is >= 1 and <= 8 and var value
            ? (SKEncodedOrigin)value
            : null;
}
