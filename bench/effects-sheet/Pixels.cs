/*
 * Compares, measures and converts frames held as byte arrays of four bytes per pixel, row after
 * row. The methods keep no state and leave their inputs unchanged. The measures look at red, green
 * and blue and skip alpha; the conversions write alpha as 255. Locality and SilentDots work as a
 * pair on renders made with and without painted dots: one asks how much of the change stays near
 * the dots, the other how many dots have vanished from their place.
 */
namespace PhotoReel.Bench.EffectsSheet;

/// <summary>Measures on RGBA8 frames of the same size.</summary>
internal static class Pixels
{
    /// <summary>
    /// Result runs from 0 to 1. Frames that differ by 51 in each colour channel give 51 / 255 =
    /// 0.2. The loop follows the length of a, so b must be at least as long; an empty a gives NaN.
    /// </summary>
    public static double MeanAbsDiff(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        }

        return sum / (a.Length / 4 * 3.0 * 255.0);
    }

    /// <summary>
    /// The largest difference in a single colour channel, 0 to 255. One wrong pixel shows here,
    /// where a mean over the frame would hide it.
    /// </summary>
    public static int MaxAbsDiff(byte[] a, byte[] b)
    {
        var max = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if ((i & 3) != 3)
            {
                max = Math.Max(max, Math.Abs(a[i] - b[i]));
            }
        }

        return max;
    }

    /// <summary>
    /// Weights are the Rec. 709 ones, applied to the stored bytes without linearising. They add up
    /// to 1, so a white frame gives 1 and a pure green one 0.7152.
    /// </summary>
    public static double MeanLuma(byte[] a)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            sum += (0.2126 * a[i]) + (0.7152 * a[i + 1]) + (0.0722 * a[i + 2]);
        }

        return sum / (a.Length / 4 * 255.0);
    }

    /// <summary>
    /// Share of the change caused by small dots painted into the input that shows up on the dots
    /// themselves: about 1 for effects that keep the picture in place, lower when content moves.
    /// </summary>
    public static double Locality(byte[] plain, byte[] dotted, int w, int h, IReadOnlyList<(int X, int Y)> dots, int dotSize)
    {
        // Marks each dot with a margin of 2 pixels, clamped to the frame: a 4-pixel dot covers 8 x
        // 8. A flag per pixel means overlapping squares are not counted twice.
        var near = new bool[w * h];
        foreach (var (dx, dy) in dots)
        {
            for (var y = Math.Max(0, dy - 2); y < Math.Min(h, dy + dotSize + 2); y++)
            {
                for (var x = Math.Max(0, dx - 2); x < Math.Min(w, dx + dotSize + 2); x++)
                {
                    near[(y * w) + x] = true;
                }
            }
        }

        double total = 0;
        double local = 0;
        for (var i = 0; i < w * h; i++)
        {
            var o = i * 4;
            double d = Math.Abs(plain[o] - dotted[o]) + Math.Abs(plain[o + 1] - dotted[o + 1]) + Math.Abs(plain[o + 2] - dotted[o + 2]);
            total += d;
            if (near[i])
            {
                local += d;
            }
        }

        // With no change at all there is no share to give; the NaN compares as false against any
        // threshold.
        return total > 0 ? local / total : double.NaN;
    }

    /// <summary>
    /// Share of the dots that leave no trace at their own place (their change went elsewhere or was
    /// covered): about 0 for effects that keep the picture in place.
    /// </summary>
    public static double SilentDots(byte[] input, byte[] inputDotted, byte[] plain, byte[] dotted, int w, IReadOnlyList<(int X, int Y)> dots, int dotSize)
    {
        // The dot squares are read without margin or clamping, so the dots must lie wholly inside
        // the frame.
        var silent = 0;
        foreach (var (dx, dy) in dots)
        {
            double inChange = 0;
            double outChange = 0;
            for (var y = dy; y < dy + dotSize; y++)
            {
                for (var x = dx; x < dx + dotSize; x++)
                {
                    var o = ((y * w) + x) * 4;
                    for (var c = 0; c < 3; c++)
                    {
                        inChange += Math.Abs(input[o + c] - inputDotted[o + c]);
                        outChange += Math.Abs(plain[o + c] - dotted[o + c]);
                    }
                }
            }

            // A dot is silent when under a tenth of its input change remains in place: an input
            // change of 4800 over the square needs less than 480 in the output. The strict
            // comparison keeps a dot that changed nothing in the input from counting.
            if (outChange < inChange * 0.1)
            {
                silent++;
            }
        }

        return silent / (double)dots.Count;
    }

    /// <summary>Box-filtered reduction by an integer factor.</summary>
    public static byte[] Shrink(byte[] src, int w, int h, int factor)
    {
        // Integer division drops the rest at the right and bottom edges: 1280 rows by a factor of
        // 3 give 426, and the last 2 rows are not read.
        var tw = w / factor;
        var th = h / factor;
        var dst = new byte[tw * th * 4];
        var n = factor * factor;
        for (var ty = 0; ty < th; ty++)
        {
            for (var tx = 0; tx < tw; tx++)
            {
                int r = 0, g = 0, b = 0;
                for (var y = ty * factor; y < (ty + 1) * factor; y++)
                {
                    for (var x = tx * factor; x < (tx + 1) * factor; x++)
                    {
                        var o = ((y * w) + x) * 4;
                        r += src[o];
                        g += src[o + 1];
                        b += src[o + 2];
                    }
                }

                var d = ((ty * tw) + tx) * 4;
                // The mean of bytes is at most 255, so the cast loses nothing; the fraction is cut
                // off, not rounded.
                dst[d] = (byte)(r / n);
                dst[d + 1] = (byte)(g / n);
                dst[d + 2] = (byte)(b / n);
                dst[d + 3] = 255;
            }
        }

        return dst;
    }

    public static byte[] GreyToRgba(byte[] grey)
    {
        var dst = new byte[grey.Length * 4];
        for (var i = 0; i < grey.Length; i++)
        {
            dst[i * 4] = dst[(i * 4) + 1] = dst[(i * 4) + 2] = grey[i];
            dst[(i * 4) + 3] = 255;
        }

        return dst;
    }
}
