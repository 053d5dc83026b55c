/*
 * Loads screenshots as four-byte pixels and reduces regions of them to numbers a test can compare
 * with a threshold. Luma is the base for MeanLuma and, through Edges, for EdgeCorrelation, while
 * MeanDifference reads the colour bytes directly. Regions are in pixels of the image and must lie
 * inside it, as the index arithmetic does not clip them.
 */
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Tests.Support;

/// <summary>Reads screenshots back and measures them.</summary>
public static class Frames
{
    /// <summary>The picture's preview on the editing screen, in frame pixels.</summary>
    public static readonly (int X, int Y, int W, int H) Preview = (144, 92, 432, 768);

    public static DecodedImage Load(string path) =>
        ImageDecoder.DecodeFile(path, out var error) ?? throw new InvalidOperationException(path + ": " + error);

    /// <summary>Luminance (0..1) of a region, row by row.</summary>
    public static float[] Luma(DecodedImage image, (int X, int Y, int W, int H) r)
    {
        ArgumentNullException.ThrowIfNull(image);
        var l = new float[r.W * r.H];
        for (var y = 0; y < r.H; y++)
        {
            for (var x = 0; x < r.W; x++)
            {
                // With an image 720 wide and a region at (144, 92), the first pixel is (92 * 720 +
                // 144) * 4 = byte 265536.
                var i = (((r.Y + y) * image.Width) + r.X + x) * 4;
                // The weights add up to 1, so white gives 1 and black 0; alpha is ignored.
                l[(y * r.W) + x] = ((0.299f * image.Rgba[i]) + (0.587f * image.Rgba[i + 1]) + (0.114f * image.Rgba[i + 2])) / 255f;
            }
        }

        return l;
    }

    /// <summary>Mean absolute RGB difference (0..255) over a region.</summary>
    public static double MeanDifference(DecodedImage a, DecodedImage b, (int X, int Y, int W, int H) r)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        double sum = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                // One index serves both images, so they must have the same width.
                var i = ((y * a.Width) + x) * 4;
                sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
            }
        }

        // Averages over three channels: a region that differs by 30 in red alone gives 10.
        return sum / (r.W * r.H * 3);
    }

    public static double MeanLuma(DecodedImage image, (int X, int Y, int W, int H) r) => Luma(image, r).Average();

    /// <summary>A frame of the same size filled with one colour, opaque.</summary>
    public static DecodedImage Solid(DecodedImage like, Color colour)
    {
        ArgumentNullException.ThrowIfNull(like);
        var rgba = new byte[like.Width * like.Height * 4];
        var (r, g, b) = (Byte(colour.R), Byte(colour.G), Byte(colour.B));
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return new DecodedImage(like.Width, like.Height, rgba);
    }

    /// <summary>
    /// Clamping first keeps the cast in range: 1.2 becomes 255, and 0.5 becomes 128.
    /// </summary>
    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255);

    /// <summary>Correlation of the two regions' edge maps: near 1 when edges stay where they were.</summary>
    public static double EdgeCorrelation(DecodedImage a, DecodedImage b, (int X, int Y, int W, int H) r)
    {
        var ea = Edges(Luma(a, r), r.W, r.H);
        var eb = Edges(Luma(b, r), r.W, r.H);
        double ma = ea.Average(), mb = eb.Average(), sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < ea.Length; i++)
        {
            var da = ea[i] - ma;
            var db = eb[i] - mb;
            sab += da * db;
            saa += da * da;
            sbb += db * db;
        }

        // The small term keeps the divisor above zero, so a region without edges gives 0 and not
        // NaN.
        return sab / Math.Sqrt((saa * sbb) + 1e-12);
    }

    /// <summary>
    /// Gradient strength from the neighbours on either side, so a step from 0 to 1 between two
    /// columns gives 1 in both. The outermost pixels lack a neighbour and stay 0, which keeps the
    /// map the size of the region.
    /// </summary>
    private static float[] Edges(float[] l, int w, int h)
    {
        var e = new float[l.Length];
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var gx = l[(y * w) + x + 1] - l[(y * w) + x - 1];
                var gy = l[((y + 1) * w) + x] - l[((y - 1) * w) + x];
                e[(y * w) + x] = MathF.Sqrt((gx * gx) + (gy * gy));
            }
        }

        return e;
    }
}
