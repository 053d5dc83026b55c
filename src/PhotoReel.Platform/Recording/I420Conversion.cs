using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// RGBA frames to the encoder's own 4:2:0 planes (BT.601, limited range: what the video is tagged
/// as), on the writer thread. Handing ffmpeg finished planes takes its one-threaded colour
/// conversion off the critical path and sends 1.5 bytes a pixel through the pipe instead of 4.
/// Luma is worked out eight pixels at a time; chroma averages each 2x2 block.
/// </summary>
internal static class I420Conversion
{
    // 15-bit fixed point, as swscale's own converter: Y = 16 + 219/255 (Kr R + Kg G + Kb B).
    private const int YR = 8414;
    private const int YG = 16519;
    private const int YB = 3208;
    private const int YOffset = (16 << 15) + (1 << 14);
    private const int UR = -4857;
    private const int UG = -9535;
    private const int UB = 14392;
    private const int VR = 14392;
    private const int VG = -12052;
    private const int VB = -2340;

    // Chroma sums four pixels: two more bits, and the rounding half moves with them.
    private const int ChromaOffset = (128 << 17) + (1 << 16);

    /// <summary>Whether frames of this size can be handed over as planes (4:2:0 needs even sides).</summary>
    public static bool Fits(int width, int height) => width > 0 && height > 0 && width % 2 == 0 && height % 2 == 0;

    public static int Bytes(int width, int height) => checked((width * height) + (2 * (width / 2) * (height / 2)));

    /// <summary>Converts a top-row-first RGBA frame into Y, then U, then V planes.</summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> planes)
    {
        if (!Fits(width, height) || rgba.Length < width * height * 4 || planes.Length < Bytes(width, height))
        {
            throw new ArgumentException($"a {width}x{height} frame needs even sides, {width * height * 4} RGBA bytes and {Bytes(width, height)} plane bytes");
        }

        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var yPlane = planes[..(width * height)];
        var chromaWidth = width / 2;
        var chromaSize = chromaWidth * (height / 2);
        var uPlane = planes.Slice(width * height, chromaSize);
        var vPlane = planes.Slice((width * height) + chromaSize, chromaSize);
        for (var y = 0; y < height; y++)
        {
            Luma(pixels.Slice(y * width, width), yPlane.Slice(y * width, width));
        }

        for (var cy = 0; cy < height / 2; cy++)
        {
            var top = pixels.Slice(2 * cy * width, width);
            var bottom = pixels.Slice(((2 * cy) + 1) * width, width);
            var u = uPlane.Slice(cy * chromaWidth, chromaWidth);
            var v = vPlane.Slice(cy * chromaWidth, chromaWidth);
            for (var cx = 0; cx < chromaWidth; cx++)
            {
                var a = top[2 * cx];
                var b = top[(2 * cx) + 1];
                var c = bottom[2 * cx];
                var d = bottom[(2 * cx) + 1];
                var r = (int)((a & 0xFF) + (b & 0xFF) + (c & 0xFF) + (d & 0xFF));
                var g = (int)(((a >> 8) & 0xFF) + ((b >> 8) & 0xFF) + ((c >> 8) & 0xFF) + ((d >> 8) & 0xFF));
                var bl = (int)(((a >> 16) & 0xFF) + ((b >> 16) & 0xFF) + ((c >> 16) & 0xFF) + ((d >> 16) & 0xFF));
                u[cx] = (byte)(((UR * r) + (UG * g) + (UB * bl) + ChromaOffset) >> 17);
                v[cx] = (byte)(((VR * r) + (VG * g) + (VB * bl) + ChromaOffset) >> 17);
            }
        }
    }

    private static void Luma(ReadOnlySpan<uint> row, Span<byte> luma)
    {
        var x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var mask = Vector256.Create(0xFFu);
            var cr = Vector256.Create((uint)YR);
            var cg = Vector256.Create((uint)YG);
            var cb = Vector256.Create((uint)YB);
            var offset = Vector256.Create((uint)YOffset);
            for (; x + 16 <= row.Length; x += 16)
            {
                var low = Weigh(Vector256.Create(row.Slice(x, 8)), mask, cr, cg, cb, offset);
                var high = Weigh(Vector256.Create(row.Slice(x + 8, 8)), mask, cr, cg, cb, offset);
                var words = Vector256.Narrow(low, high);
                Vector128.Narrow(words.GetLower(), words.GetUpper()).CopyTo(luma.Slice(x, 16));
            }
        }

        for (; x < row.Length; x++)
        {
            var p = row[x];
            luma[x] = (byte)(((YR * (int)(p & 0xFF)) + (YG * (int)((p >> 8) & 0xFF)) + (YB * (int)((p >> 16) & 0xFF)) + YOffset) >> 15);
        }
    }

    private static Vector256<uint> Weigh(Vector256<uint> p, Vector256<uint> mask, Vector256<uint> cr, Vector256<uint> cg, Vector256<uint> cb, Vector256<uint> offset) =>
        Vector256.ShiftRightLogical(((p & mask) * cr) + (((p >> 8) & mask) * cg) + (((p >> 16) & mask) * cb) + offset, 15);
}
