using System.Buffers.Binary;
using System.IO.Hashing;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics.Formats.Skia;

/// <summary>
/// Why a file that starts as a JPEG, PNG, GIF, WebP, BMP or icon does not open or decode, said
/// from its own structure: cut short where it ends inside its header, damaged where a checksum
/// or a marker is wrong, and for a BMP, which kind it is.
/// </summary>
internal static class CodecFailure
{
    /// <summary>Why the codec refused the header.</summary>
    public static string WhyNotOpened(ReadOnlySpan<byte> bytes, FileKind kind, SKCodecResult opened)
    {
        var format = kind.Name[(kind.Name.IndexOf(' ', StringComparison.Ordinal) + 1)..].Split(' ')[0];
        string? found = kind.Format switch
        {
            PhotoFormat.Png => PngDamage(bytes),
            PhotoFormat.Jpeg => JpegHeaderDamage(bytes),
            PhotoFormat.Bmp => BmpKind(bytes),
            _ => null,
        };
        return found ?? (opened == SKCodecResult.IncompleteInput
            ? $"The {format} ends before its header is complete (truncated?)."
            : $"The {format} is damaged: its header cannot be read.");
    }

    /// <summary>Why a file the codec would misread is not given to it, or null: BMPs holding a JPEG or a PNG decode as empty pixels there.</summary>
    public static string? Unreadable(ReadOnlySpan<byte> bytes, FileKind kind) =>
        kind.Format == PhotoFormat.Bmp && bytes.Length >= 34 && BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]) is >= 40 and not 64
            && BinaryPrimitives.ReadUInt32LittleEndian(bytes[30..]) is 4 or 5
            ? BmpKind(bytes)
            : null;

    /// <summary>A more precise reason than the codec's for pixels that did not decode, or null.</summary>
    public static string? WhyNotDecoded(ReadOnlySpan<byte> bytes, FileKind kind) =>
        kind.Format == PhotoFormat.Png ? PngDamage(bytes) : null;

    /// <summary>The first chunk whose checksum is wrong, or that the file ends inside; null when every chunk is whole.</summary>
    private static string? PngDamage(ReadOnlySpan<byte> png)
    {
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = System.Text.Encoding.Latin1.GetString(png.Slice(at + 4, 4));
            if (length > int.MaxValue || at + 12L + length > png.Length)
            {
                return $"The PNG ends inside its {type} chunk (the file seems truncated).";
            }

            var typed = png.Slice(at + 4, 4 + (int)length);
            if (Crc32.HashToUInt32(typed) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]))
            {
                return $"The PNG is damaged: the checksum of its {type} chunk does not match.";
            }

            if (type == "IEND")
            {
                return null;
            }

            at += 12 + (int)length;
        }

        return "The PNG ends before its last chunk (the file seems truncated).";
    }

    /// <summary>Walks the JPEG's marker segments to its frame header: cut short, or a broken marker.</summary>
    private static string? JpegHeaderDamage(ReadOnlySpan<byte> jpeg)
    {
        var at = 2;
        while (at + 4 <= jpeg.Length)
        {
            if (jpeg[at] != 0xFF)
            {
                return "The JPEG is damaged: its header has a broken marker.";
            }

            var marker = jpeg[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 2)..]);
            if (length < 2)
            {
                return "The JPEG is damaged: its header has a broken marker.";
            }

            if (at + 2 + length > jpeg.Length)
            {
                return "The JPEG ends before its header is complete (truncated?).";
            }

            if (marker == 0xDA)
            {
                return "The JPEG is damaged: its header cannot be read.";
            }

            at += 2 + length;
        }

        return "The JPEG ends before its header is complete (truncated?).";
    }

    /// <summary>Which kind of BMP the codec does not read, from its header.</summary>
    private static string BmpKind(ReadOnlySpan<byte> bmp)
    {
        var headerSize = BinaryPrimitives.ReadUInt32LittleEndian(bmp[14..]);
        if (bmp.Length < 34 || headerSize < 16)
        {
            return bmp.Length < 14 + headerSize
                ? "The BMP ends before its header is complete (truncated?)."
                : "It is a BMP of an old kind (OS/2 1.x) this program does not read: save it as PNG or JPEG.";
        }

        var bits = BinaryPrimitives.ReadUInt16LittleEndian(bmp[28..]);
        var compression = BinaryPrimitives.ReadUInt32LittleEndian(bmp[30..]);
        var what = (headerSize, compression, bits) switch
        {
            (_, 4, _) when headerSize != 64 => "a BMP holding a JPEG",
            (_, 5, _) => "a BMP holding a PNG",
            (64, 3 or 4, _) => "an OS/2 BMP (Huffman or RLE24 coded)",
            (_, _, 64) => "a 64-bit BMP",
            (_, >= 11 and <= 13, _) => "a CMYK BMP",
            _ when bits is not (1 or 2 or 4 or 8 or 16 or 24 or 32) => $"a BMP of {bits} bits per pixel",
            _ => $"a BMP of a kind this program does not read (header {headerSize} bytes, {bits} bits per pixel, compression {compression})",
        };
        return $"It is {what}, which this program does not read: save it as PNG or JPEG.";
    }
}
