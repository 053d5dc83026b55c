using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PhotoReel.Platform.Graphics;
using SkiaSharp;

namespace PhotoReel.Tests.Graphics;

/// <summary>Encoded test images, made here with Skia or written byte by byte.</summary>
internal static class ImageFixtures
{
    public static byte[] Draw(int width, int height, SKEncodedImageFormat format, Action<SKCanvas> paint, int quality = 90)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            paint(canvas);
        }

        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>Grey picture with a red square in its top-left corner (stored orientation).</summary>
    public static byte[] RedCornerJpeg(int width, int height, int block) =>
        Draw(width, height, SKEncodedImageFormat.Jpeg, canvas =>
        {
            canvas.Clear(new SKColor(128, 128, 128));
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, block, block, red);
        });

    /// <summary>Left half red, right half blue: shows channel order and that pixels are not mirrored.</summary>
    public static byte[] RedBlue(SKEncodedImageFormat format) =>
        Draw(64, 48, format, canvas =>
        {
            using var red = new SKPaint { Color = SKColors.Red };
            using var blue = new SKPaint { Color = SKColors.Blue };
            canvas.DrawRect(0, 0, 32, 48, red);
            canvas.DrawRect(32, 0, 32, 48, blue);
        }, quality: 95);

    /// <summary>
    /// Inserts an EXIF APP1 segment holding only an orientation tag right after the JPEG's SOI marker:
    /// as the standard SHORT, or as the LONG some cameras write; in either byte order.
    /// </summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation, bool asLong = false, bool littleEndian = false) =>
        WithExifOrientation(jpeg, orientation, asLong ? 4 : 3, littleEndian);

    /// <summary>As above, the tag written in the given TIFF type: 1 BYTE, 3 SHORT, 4 LONG, 6 SBYTE, 8 SSHORT, 9 SLONG.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation, int type, bool littleEndian)
    {
        var tiff = new byte[26];
        var order = littleEndian ? "II"u8 : "MM"u8;
        order.CopyTo(tiff);
        void U16(int at, int v)
        {
            if (littleEndian) { BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(at), (ushort)v); } else { BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(at), (ushort)v); }
        }

        void U32(int at, int v)
        {
            if (littleEndian) { BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(at), (uint)v); } else { BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(at), (uint)v); }
        }

        U16(2, 0x2A);
        U32(4, 8);                    // IFD0 at offset 8
        U16(8, 1);                    // one entry
        U16(10, 0x0112);              // Orientation
        U16(12, type);
        U32(14, 1);                   // count 1
        switch (type)
        {
            case 1 or 6: tiff[18] = (byte)orientation; break;
            case 3 or 8: U16(18, orientation); break;
            default: U32(18, orientation); break;
        }

        U32(22, 0);                   // no next IFD
        var exif = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var segment = new byte[4 + exif.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(exif.Length + 2));
        exif.CopyTo(segment, 4);
        return jpeg[..2].Concat(segment).Concat(jpeg[2..]).ToArray();
    }

    /// <summary>A real small JPEG whose SOF0 frame header is patched to claim the given size.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = Draw(16, 16, SKEncodedImageFormat.Jpeg, canvas => canvas.Clear(SKColors.Gray));
        for (int i = 2; i < jpeg.Length - 9; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
                return jpeg;
            }
        }

        throw new InvalidOperationException("No baseline frame header in the encoded JPEG.");
    }

    /// <summary>A PNG with a valid IHDR claiming the given size and a little compressed data, as a decompression bomb would.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", ihdr);
        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                zlib.Write(new byte[64 * 1024]);
            }

            WriteChunk(png, "IDAT", compressed.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Uncompressed 24-bit BMP, 2x1: red then blue; or its header claiming another kind of BMP.</summary>
    public static byte[] RedBlueBmp(int bits = 24, int compression = 0, int headerSize = 40)
    {
        var bmp = new byte[54 + 8];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), headerSize);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), (short)bits);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(30), compression);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(34), 8);
        byte[] row = [0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x00]; // BGR red, BGR blue, row padding
        row.CopyTo(bmp, 54);
        return bmp;
    }

    /// <summary>Animated GIF, 1x1: a red frame, then a black one.</summary>
    public static byte[] RedThenBlackGif() =>
    [
        .. "GIF89a"u8, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00,    // 1x1, global table of 2 colours
        0xFF, 0x00, 0x00, 0x00, 0x00, 0x00,                         // red, black
        0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00, // loop forever
        0x21, 0xF9, 0x04, 0x00, 0x0A, 0x00, 0x00, 0x00,             // 100 ms
        0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
        0x02, 0x02, 0x44, 0x01, 0x00,                               // LZW: clear, index 0, end
        0x21, 0xF9, 0x04, 0x00, 0x0A, 0x00, 0x00, 0x00,
        0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
        0x02, 0x02, 0x4C, 0x01, 0x00,                               // LZW: clear, index 1, end
        0x3B,
    ];

    public static (byte R, byte G, byte B, byte A) At(DecodedImage image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    public static void AssertOnlyRedCorner(DecodedImage image, string redCorner, int inset)
    {
        var corners = new Dictionary<string, (int X, int Y)>
        {
            ["top-left"] = (inset, inset),
            ["top-right"] = (image.Width - 1 - inset, inset),
            ["bottom-left"] = (inset, image.Height - 1 - inset),
            ["bottom-right"] = (image.Width - 1 - inset, image.Height - 1 - inset),
        };
        foreach (var (name, (x, y)) in corners)
        {
            Assert.True(IsRed(At(image, x, y)) == (name == redCorner), $"{name} is {At(image, x, y)}; red expected at {redCorner}");
        }
    }

    public static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 60 && p.B < 60;

    public static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G < 60 && p.B > 200;

    private static void WriteChunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
