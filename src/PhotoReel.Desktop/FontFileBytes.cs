using System.Buffers.Binary;

namespace PhotoReel.Desktop;

/// <summary>
/// A font file's bytes as a single font: the first face of a collection (.ttc) is copied out into a
/// font of its own, since the glyph loader reads only a font that starts at the file's first byte.
/// </summary>
internal static class FontFileBytes
{
    public static byte[] Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 16 || b[0] != (byte)'t' || b[1] != (byte)'t' || b[2] != (byte)'c' || b[3] != (byte)'f')
        {
            return b;
        }

        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(face + 4));
        var header = 12 + (16 * tables);
        var size = header;
        for (var i = 0; i < tables; i++)
        {
            size += (int)((BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(face + 12 + (16 * i) + 12)) + 3) & ~3u);
        }

        var font = new byte[size];
        b.AsSpan(face, header).CopyTo(font);
        var at = header;
        for (var i = 0; i < tables; i++)
        {
            var record = font.AsSpan(12 + (16 * i));
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            b.AsSpan(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += (length + 3) & ~3;
        }

        return font;
    }
}
