using System.Buffers.Binary;

namespace PhotoReel.Tests.Graphics;

/// <summary>
/// Uncompressed RGB TIFF files written byte by byte (little-endian), 8 or 16 bits a sample, with
/// an orientation tag of a chosen integer type and an ICC profile where asked, as cameras and
/// scanners write them.
/// </summary>
internal static class TiffWriter
{
    /// <param name="rgb">Stored rows, top first, 3 bytes a pixel.</param>
    /// <param name="orientationType">The tag's TIFF type: 3 SHORT, 9 SLONG, 1 BYTE, ...</param>
    public static byte[] Write(int width, int height, byte[] rgb, int bits = 8, int orientation = 1, int orientationType = 3, byte[]? icc = null, int pages = 1)
    {
        var bytesPerSample = bits / 8;
        var strip = new byte[width * height * 3 * bytesPerSample];
        for (var i = 0; i < width * height * 3; i++)
        {
            if (bits == 16)
            {
                // The 8-bit value spread over 16 bits, as a scanner's 16-bit file holds it.
                BinaryPrimitives.WriteUInt16LittleEndian(strip.AsSpan(i * 2), (ushort)(rgb[i] * 257));
            }
            else
            {
                strip[i] = rgb[i];
            }
        }

        using var file = new MemoryStream();
        using var writer = new BinaryWriter(file);
        writer.Write("II*\0"u8);
        writer.Write(0u); // the first directory's offset, patched below
        var pageOffsets = new List<long>();
        for (var page = 0; page < pages; page++)
        {
            var stripAt = file.Position;
            writer.Write(page == 0 ? strip : Enumerable.Repeat((byte)0, strip.Length).ToArray());
            var iccAt = file.Position;
            if (icc is not null)
            {
                writer.Write(icc);
            }

            if (file.Position % 2 != 0)
            {
                writer.Write((byte)0);
            }

            var bitsAt = file.Position;
            writer.Write((ushort)bits);
            writer.Write((ushort)bits);
            writer.Write((ushort)bits);
            var entries = new List<(ushort Tag, ushort Type, uint Count, uint Value)>
            {
                (256, 4, 1, (uint)width),
                (257, 4, 1, (uint)height),
                (258, 3, 3, (uint)bitsAt),
                (259, 3, 1, 1),                          // no compression
                (262, 3, 1, 2),                          // RGB
                (273, 4, 1, (uint)stripAt),
                (274, (ushort)orientationType, 1, (uint)orientation),
                (277, 3, 1, 3),
                (278, 4, 1, (uint)height),
                (279, 4, 1, (uint)strip.Length),
                (284, 3, 1, 1),                          // contiguous samples
            };
            if (icc is not null)
            {
                entries.Add((34675, 7, (uint)icc.Length, (uint)iccAt));
            }

            pageOffsets.Add(file.Position);
            writer.Write((ushort)entries.Count);
            foreach (var (tag, type, count, value) in entries)
            {
                writer.Write(tag);
                writer.Write(type);
                writer.Write(count);
                var slot = new byte[4];
                switch (type)
                {
                    case 1 or 6 when count == 1:
                        slot[0] = (byte)value;
                        break;
                    case 3 or 8 when count == 1:
                        BinaryPrimitives.WriteUInt16LittleEndian(slot, (ushort)value);
                        break;
                    default:
                        BinaryPrimitives.WriteUInt32LittleEndian(slot, value);
                        break;
                }

                writer.Write(slot);
            }

            writer.Write(0u); // the next directory's offset, patched for the next page
        }

        var bytes = file.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)pageOffsets[0]);
        for (var page = 0; page + 1 < pages; page++)
        {
            var entryCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)pageOffsets[page]));
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan((int)pageOffsets[page] + 2 + (entryCount * 12)), (uint)pageOffsets[page + 1]);
        }

        return bytes;
    }
}
