/*
 * Finds the orientation in two stages: Read walks the JPEG's marker segments to an Exif block,
 * then FromTiff searches the first directory of the TIFF data inside it. Offsets in the second
 * stage count from the TIFF header, whose byte-order mark decides how U16 and U32 read. Lengths
 * are checked before the bytes behind them are touched, so bad data ends in null, not an
 * exception.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Reads the orientation tag (0x0112) of a JPEG's EXIF block. The standard type is SHORT; some
/// cameras write a LONG, which is accepted too. Anything malformed reads as no orientation.
/// </summary>
internal static class ExifOrientation
{
    private const ushort OrientationTag = 0x0112;
    private const ushort TypeShort = 3;
    private const ushort TypeLong = 4;

    public static SKEncodedOrigin? Read(ReadOnlySpan<byte> jpeg)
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

            // The length counts its own two bytes but not the marker: at 2 with length 16, the
            // body is the 14 bytes from 6 and the next marker is at 20.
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

    private static SKEncodedOrigin? FromTiff(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return null;
        }

        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I')
        {
            little = true;
        }
        else if (tiff[0] == 'M' && tiff[1] == 'M')
        {
            little = false;
        }
        else
        {
            return null;
        }

        var ifd = U32(tiff, 4, little);
        // Comparing unsigned stops a huge offset from turning negative in the casts below, and
        // leaves room for the two-byte entry count.
        if (ifd > (uint)(tiff.Length - 2))
        {
            return null;
        }

        var entries = U16(tiff, (int)ifd, little);
        for (var i = 0; i < entries; i++)
        {
            var entry = (int)ifd + 2 + (i * 12);
            if (entry + 12 > tiff.Length)
            {
                return null;
            }

            if (U16(tiff, entry, little) != OrientationTag)
            {
                continue;
            }

            var type = U16(tiff, entry + 2, little);
            // A SHORT fills only the first two bytes of the four-byte value field: big-endian 00
            // 06 00 00 must give 6, not 0x60000.
            uint value = type switch
            {
                TypeShort => U16(tiff, entry + 8, little),
                TypeLong => U32(tiff, entry + 8, little),
                _ => 0,
            };
            // SKEncodedOrigin numbers its members as EXIF does, so a value in range casts
            // directly.
            return value is >= 1 and <= 8 ? (SKEncodedOrigin)value : null;
        }

        return null;
    }

    private static ushort U16(ReadOnlySpan<byte> tiff, int offset, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(tiff[offset..]) : BinaryPrimitives.ReadUInt16BigEndian(tiff[offset..]);

    private static uint U32(ReadOnlySpan<byte> tiff, int offset, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(tiff[offset..]) : BinaryPrimitives.ReadUInt32BigEndian(tiff[offset..]);
}
