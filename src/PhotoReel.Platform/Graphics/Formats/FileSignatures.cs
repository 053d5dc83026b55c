/*
 * Matches the first bytes of a file against an ordered table of tests and answers with the
 * FileKind of the first one that holds, or a catch-all kind when none does. Identify copies the
 * head into an array and hands it to each test in turn; the tests are built on shared helpers for
 * byte prefixes, text at an offset, ISO media brands and leading markup. The plain-text test
 * stands last because it would also accept web pages and SVG drawings. The table is set up once
 * and then only read.
 */
using System.Text;

namespace PhotoReel.Platform.Graphics.Formats;

/// <summary>
/// Tells what a file is from its first bytes, so a photo goes to the decoder that reads it and
/// anything else is named for what it is. One table: the photo formats first, then what people
/// hand over by mistake (text, web pages, videos, archives, pictures in formats not read here).
/// </summary>
internal static class FileSignatures
{
    /// <summary>How much of the file <see cref="Identify"/> looks at.</summary>
    public const int HeadLength = 4096;

    /// <summary>
    /// FileKind.WhyNotShown puts the advice between a colon and a full stop, so it is a lower-case
    /// phrase without closing punctuation.
    /// </summary>
    private const string SaveAsJpeg = "save it as JPEG";

    /// <summary>
    /// Order decides where two rows fit the same bytes, so a narrow test must stay above a wider
    /// one. CR2 starts like a TIFF and is told apart by the CR at offset 8; AVIF comes before HEIC
    /// because a file with the brands avif and mif1 fits both; the QuickTime, M4A and 3GP rows come
    /// before the bare ftyp test, which calls the remaining ISO media files MP4 videos. Weak marks
    /// get a second check: BM also needs a listed header size at byte 14, such as 40.
    /// </summary>
    private static readonly (Func<byte[], bool> Matches, FileKind Kind)[] Table =
    [
        (b => Starts(b, 0xFF, 0xD8), new("a JPEG photo", PhotoFormat.Jpeg, SaveAsJpeg)),
        (b => Starts(b, 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A), new("a PNG image", PhotoFormat.Png, SaveAsJpeg)),
        (b => StartsText(b, 0, "GIF87a") || StartsText(b, 0, "GIF89a"), new("a GIF image", PhotoFormat.Gif, SaveAsJpeg)),
        (b => StartsText(b, 0, "RIFF") && StartsText(b, 8, "WEBP"), new("a WebP image", PhotoFormat.WebP, SaveAsJpeg)),
        (b => StartsText(b, 0, "BM") && b.Length >= 18 && b[14] is 12 or 16 or 40 or 52 or 56 or 64 or 108 or 124 && b[15] == 0, new("a BMP image", PhotoFormat.Bmp, "save it as PNG or JPEG")),
        (b => Starts(b, 0x00, 0x00, 0x01, 0x00) && b.Length >= 6 && b[4] + b[5] > 0, new("an icon (ICO)", PhotoFormat.Ico, SaveAsJpeg)),
        (b => Brand(b, "avif", "avis"), new("an AVIF photo", PhotoFormat.Avif, SaveAsJpeg)),
        (b => Brand(b, "heic", "heix", "heim", "heis", "hevc", "hevx", "mif1", "msf1"), new("a HEIC photo", PhotoFormat.Heic, SaveAsJpeg)),
        (b => (StartsText(b, 0, "II*\0") || StartsText(b, 0, "MM\0*")) && StartsText(b, 8, "CR"), new("a Canon raw photo (CR2)", PhotoFormat.None, "develop it and save it as JPEG", IsPicture: true)),
        (b => StartsText(b, 0, "II*\0") || StartsText(b, 0, "MM\0*"), new("a TIFF image", PhotoFormat.Tiff, SaveAsJpeg)),

        // Camera raw files that are not TIFF at their start.
        (b => Brand(b, "crx "), new("a Canon raw photo (CR3)", PhotoFormat.None, "develop it and save it as JPEG", IsPicture: true)),
        (b => StartsText(b, 0, "IIRO") || StartsText(b, 0, "IIRS") || StartsText(b, 0, "IIU\0") || StartsText(b, 0, "FUJIFILMCCD-RAW"), new("a camera raw photo", PhotoFormat.None, "develop it and save it as JPEG", IsPicture: true)),

        // Pictures in formats not read here.
        (b => StartsText(b, 0, "8BPS"), new("a Photoshop image (PSD)", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => Starts(b, 0xFF, 0x0A) || Starts(b, 0, 0, 0, 0x0C, (byte)'J', (byte)'X', (byte)'L', (byte)' '), new("a JPEG XL image", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => Starts(b, 0, 0, 0, 0x0C, (byte)'j', (byte)'P', (byte)' ', (byte)' ') || Starts(b, 0xFF, 0x4F, 0xFF, 0x51), new("a JPEG 2000 image", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => StartsText(b, 0, "gimp xcf"), new("a GIMP image (XCF)", PhotoFormat.None, "export it as JPEG", IsPicture: true)),
        (b => Starts(b, 0x76, 0x2F, 0x31, 0x01), new("an OpenEXR image", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => StartsText(b, 0, "#?RADIANCE") || StartsText(b, 0, "#?RGBE"), new("a Radiance HDR image", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => StartsText(b, 0, "qoif"), new("a QOI image", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => StartsText(b, 0, "DDS "), new("a DDS texture", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => StartsText(b, 0, "icns"), new("a macOS icon (ICNS)", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => b.Length > 2 && b[0] == 'P' && b[1] is >= (byte)'1' and <= (byte)'7' && b[2] is (byte)'\n' or (byte)' ' or (byte)'\r' or (byte)'\t', new("a Netpbm image (PPM, PGM or PBM)", PhotoFormat.None, SaveAsJpeg, IsPicture: true)),
        (b => Markup(b, "<svg") || (Markup(b, "<?xml") && Contains(b, "<svg")), new("an SVG drawing", PhotoFormat.None, "export it as PNG or JPEG", IsPicture: true)),

        // Documents, web pages, text.
        (b => StartsText(b, 0, "%PDF-"), new("a PDF document", PhotoFormat.None, "export the page as JPEG")),
        (b => StartsText(b, 0, "%!PS"), new("a PostScript document", PhotoFormat.None, "export the page as JPEG")),
        (b => Markup(b, "<!doctype html") || Markup(b, "<html") || Markup(b, "<head") || (Markup(b, "<!doctype") && Contains(b, "<html")), new("a web page (HTML)", PhotoFormat.None, "save the picture itself from the page, not the page")),

        // Video and sound.
        (b => Brand(b, "qt  "), new("a QuickTime video (MOV)", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => Brand(b, "M4A ", "M4B ", "M4P "), new("an audio file (M4A)", PhotoFormat.None, "choose it as the track, not as a photo")),
        (b => Brand(b, "3gp4", "3gp5", "3gp6", "3g2a"), new("a 3GP video", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => StartsText(b, 4, "ftyp"), new("an MP4 video", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => Starts(b, 0x1A, 0x45, 0xDF, 0xA3), new("a video (WebM or Matroska)", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => StartsText(b, 0, "RIFF") && StartsText(b, 8, "AVI "), new("an AVI video", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => Starts(b, 0x00, 0x00, 0x01, 0xBA) || Starts(b, 0x00, 0x00, 0x01, 0xB3) || (b.Length > 376 && b[0] == 0x47 && b[188] == 0x47 && b[376] == 0x47), new("an MPEG video", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => StartsText(b, 0, "FLV\x01"), new("a Flash video (FLV)", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => Starts(b, 0x30, 0x26, 0xB2, 0x75, 0x8E, 0x66, 0xCF, 0x11), new("a Windows Media file", PhotoFormat.None, "take a still from it and save it as JPEG")),
        (b => StartsText(b, 0, "RIFF") && StartsText(b, 8, "WAVE"), new("an audio file (WAV)", PhotoFormat.None, "choose it as the track, not as a photo")),
        (b => StartsText(b, 0, "ID3") || (b.Length > 1 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) != 0), new("an audio file (MP3)", PhotoFormat.None, "choose it as the track, not as a photo")),
        (b => StartsText(b, 0, "OggS"), new("an Ogg audio or video file", PhotoFormat.None, "choose it as the track, not as a photo")),
        (b => StartsText(b, 0, "fLaC"), new("an audio file (FLAC)", PhotoFormat.None, "choose it as the track, not as a photo")),

        // Archives and programs.
        (b => Starts(b, (byte)'P', (byte)'K', 0x03, 0x04) || Starts(b, (byte)'P', (byte)'K', 0x05, 0x06), new("a ZIP archive (or a document made of one)", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => Starts(b, 0x1F, 0x8B), new("a gzip archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => Starts(b, (byte)'7', (byte)'z', 0xBC, 0xAF, 0x27, 0x1C), new("a 7-Zip archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => StartsText(b, 0, "Rar!\x1A\x07"), new("a RAR archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => Starts(b, 0xFD, (byte)'7', (byte)'z', (byte)'X', (byte)'Z', 0x00), new("an xz archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => StartsText(b, 0, "BZh"), new("a bzip2 archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => Starts(b, 0x28, 0xB5, 0x2F, 0xFD), new("a zstd archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => StartsText(b, 257, "ustar"), new("a tar archive", PhotoFormat.None, "unpack it and choose the photos inside")),
        (b => Starts(b, 0x7F, (byte)'E', (byte)'L', (byte)'F'), new("a program", PhotoFormat.None, "choose a photo")),
        (IsText, new("a text file", PhotoFormat.None, "choose the photo itself (JPEG, PNG, HEIC ...)")),
    ];

    private static readonly FileKind Unknown = new("a file of a kind this program cannot tell", PhotoFormat.None, "choose a JPEG, PNG, HEIC, AVIF, WebP, TIFF, GIF or BMP photo");

    /// <summary>What the first bytes of a file (at least <see cref="HeadLength"/> where the file has them) say it is.</summary>
    public static FileKind Identify(ReadOnlySpan<byte> head)
    {
        // The cap holds even when the caller passes the whole file, so a match depends only on the
        // first 4096 bytes. The farthest fixed offsets in the table, 376 for MPEG and 257 for
        // ustar, fit well inside it.
        var bytes = head[..Math.Min(head.Length, HeadLength)].ToArray();
        // The scan stops at the first hit: a JPEG is settled by the first row and never reaches
        // the rows that decode the head as UTF-8.
        foreach (var (matches, kind) in Table)
        {
            if (matches(bytes))
            {
                return kind;
            }
        }

        return Unknown;
    }

    /// <summary>
    /// StartsWith is false when the array is shorter than the prefix, so these rows need no length
    /// check.
    /// </summary>
    private static bool Starts(byte[] b, params byte[] prefix) => b.AsSpan().StartsWith(prefix);

    /// <summary>
    /// The length test comes first because AsSpan(at) throws when the offset lies past the end.
    /// Latin-1 gives each character up to 0xFF the one byte of the same value, so escapes in a
    /// signature compare as raw bytes.
    /// </summary>
    private static bool StartsText(byte[] b, int at, string text) =>
        b.Length >= at + text.Length && b.AsSpan(at).StartsWith(Encoding.Latin1.GetBytes(text));

    /// <summary>An ISO media file (the box "ftyp") whose major or compatible brands include one of these.</summary>
    private static bool Brand(byte[] b, params string[] brands)
    {
        // Sixteen bytes hold the box size, the letters ftyp, the major brand (at 8) and the minor
        // version (at 12). A shorter head is refused here and can still match the MP4 row, which
        // asks for ftyp alone.
        if (!StartsText(b, 4, "ftyp") || b.Length < 16)
        {
            return false;
        }

        // The box size is the file's own claim, so it is capped at int.MaxValue to keep the cast
        // from turning negative, then at the array's length. A claim of 24 leaves room for
        // compatible brands at 16 and 20; a claim under 20 leaves none, and only the major brand
        // counts.
        var boxEnd = Math.Min(b.Length, (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b)));
        if (brands.Any(brand => StartsText(b, 8, brand)))
        {
            return true;
        }

        // Starts at 16 to step over the minor version, which is not a brand; the bound keeps bytes
        // of the next box from being read as one.
        for (var at = 16; at + 4 <= boxEnd; at += 4)
        {
            if (brands.Any(brand => StartsText(b, at, brand)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Text that begins (after a byte-order mark and white space) with this markup, in any case.</summary>
    private static bool Markup(byte[] b, string tag)
    {
        var text = Leading(b);
        return text.StartsWith(tag, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Sees only the copied head, so text that begins after the first 4096 bytes is not found.
    /// </summary>
    private static bool Contains(byte[] b, string text) => Leading(b).Contains(text, StringComparison.OrdinalIgnoreCase);

    private static string Leading(byte[] b)
    {
        // The mark is skipped by hand because GetString keeps it as U+FEFF, which TrimStart does
        // not count as white space.
        var start = b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        // This decoder replaces invalid bytes and does not throw, so binary data and a character
        // cut at the end of the head are accepted, unlike in IsText.
        return Encoding.UTF8.GetString(b, start, b.Length - start).TrimStart();
    }

    /// <summary>UTF-8 (or ASCII) or UTF-16 with a byte-order mark, without control characters other than white space.</summary>
    private static bool IsText(byte[] b)
    {
        // Without this an empty file would pass as text, since All is true for an empty string.
        if (b.Length == 0)
        {
            return false;
        }

        if (Starts(b, 0xFF, 0xFE) || Starts(b, 0xFE, 0xFF))
        {
            return true;
        }

        // A multi-byte character cut at the end of what was read is still text.
        var length = b.Length;
        // Steps back over continuation bytes (10xxxxxx) to the start of the last character and
        // drops it if it is multi-byte, complete or not: a head ending in E2 82 loses two bytes,
        // and so does one ending in C3 A9. After an ASCII byte nothing is dropped, so a stray
        // continuation byte still fails the decoding below. A complete four-byte character has its
        // first byte out of reach and stays.
        for (var back = 1; back <= 3 && back <= length; back++)
        {
            if ((b[length - back] & 0xC0) != 0x80)
            {
                length -= (b[length - back] & 0x80) != 0 ? back : 0;
                break;
            }
        }

        try
        {
            // The strict decoder makes this a test: it throws on an invalid sequence, where
            // Encoding.UTF8 would replace it.
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(b, 0, length);
            // A zero byte or another control character below the space rules text out even when
            // the bytes are valid UTF-8.
            return text.All(c => c >= ' ' || c is '\n' or '\r' or '\t' or '\f');
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
