using System.Buffers.Binary;

namespace PhotoReel.Platform.Graphics.Formats;

/// <summary>
/// Reads entries of the first directory (IFD0) of a classic TIFF structure: a TIFF file itself,
/// or the EXIF block of a JPEG or WebP. Anything malformed reads as absent.
/// </summary>
internal readonly ref struct TiffDirectory
{
    private readonly ReadOnlySpan<byte> _tiff;
    private readonly bool _little;
    private readonly int _entries;
    private readonly int _first;

    private TiffDirectory(ReadOnlySpan<byte> tiff, bool little, int first, int entries)
    {
        _tiff = tiff;
        _little = little;
        _first = first;
        _entries = entries;
    }

    /// <summary>The first directory, or false when the bytes do not start a classic TIFF structure.</summary>
    public static bool TryOpen(ReadOnlySpan<byte> tiff, out TiffDirectory directory)
    {
        directory = default;
        if (tiff.Length < 8 || !(tiff.StartsWith("II*\0"u8) || tiff.StartsWith("MM\0*"u8)))
        {
            return false;
        }

        var little = tiff[0] == 'I';
        var ifd = little ? BinaryPrimitives.ReadUInt32LittleEndian(tiff[4..]) : BinaryPrimitives.ReadUInt32BigEndian(tiff[4..]);
        if (ifd > (uint)(tiff.Length - 2))
        {
            return false;
        }

        var entries = little ? BinaryPrimitives.ReadUInt16LittleEndian(tiff[(int)ifd..]) : BinaryPrimitives.ReadUInt16BigEndian(tiff[(int)ifd..]);
        directory = new TiffDirectory(tiff, little, (int)ifd + 2, entries);
        return true;
    }

    /// <summary>
    /// A tag holding one integer, whatever integer type the writer chose (BYTE, SHORT, LONG, or
    /// the signed SBYTE, SSHORT, SLONG); null when absent or of another type.
    /// </summary>
    public long? Integer(ushort tag)
    {
        if (Find(tag) is not { } entry)
        {
            return null;
        }

        // The value sits at the start of the entry's four value bytes, in the file's byte order.
        var type = U16(entry + 2);
        return type switch
        {
            1 => _tiff[entry + 8],                        // BYTE
            3 => U16(entry + 8),                          // SHORT
            4 => U32(entry + 8),                          // LONG
            6 => (sbyte)_tiff[entry + 8],                 // SBYTE
            8 => (short)U16(entry + 8),                   // SSHORT
            9 => (int)U32(entry + 8),                     // SLONG
            _ => null,
        };
    }

    /// <summary>The bytes of a tag of bytes (UNDEFINED or BYTE) stored beyond its entry; empty when absent.</summary>
    public ReadOnlySpan<byte> Bytes(ushort tag)
    {
        if (Find(tag) is not { } entry || U16(entry + 2) is not (1 or 7))
        {
            return default;
        }

        var count = U32(entry + 4);
        if (count <= 4)
        {
            return _tiff.Slice(entry + 8, (int)count);
        }

        var offset = U32(entry + 8);
        return offset <= (uint)_tiff.Length && count <= (uint)_tiff.Length - offset ? _tiff.Slice((int)offset, (int)count) : default;
    }

    private int? Find(ushort tag)
    {
        for (var i = 0; i < _entries; i++)
        {
            var entry = _first + (i * 12);
            if (entry + 12 > _tiff.Length)
            {
                return null;
            }

            if (U16(entry) == tag)
            {
                return entry;
            }
        }

        return null;
    }

    private ushort U16(int offset) =>
        _little ? BinaryPrimitives.ReadUInt16LittleEndian(_tiff[offset..]) : BinaryPrimitives.ReadUInt16BigEndian(_tiff[offset..]);

    private uint U32(int offset) =>
        _little ? BinaryPrimitives.ReadUInt32LittleEndian(_tiff[offset..]) : BinaryPrimitives.ReadUInt32BigEndian(_tiff[offset..]);
}
