/*
 * Holds a picture as a flat array of brightness values, row after row, and makes new pictures from
 * it by halving or by cropping and resampling. Photos and raw RGB frames go through the same
 * weights, so the two kinds can be compared value by value. Crop runs the shared resampler twice,
 * across and then down, with filter weights worked out once per output position. Parallel loops
 * write separate elements of the result, so they need no locks.
 */
using System.Diagnostics;
using SkiaSharp;

namespace PhotoReel.Bench.PictureQuality;

/// <summary>A picture's brightness (BT.601 weights of its sRGB values, 0..255), one float a pixel.</summary>
internal sealed class Luma
{
    public Luma(int width, int height)
    {
        Width = width;
        Height = height;
        Values = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public float[] Values { get; }

    public float this[int x, int y] => Values[(y * Width) + x];

    /// <summary>
    /// Reads the file through Skia and throws InvalidDataException when it can't be decoded or
    /// converted. The copy to Rgba8888 fixes the byte order, which the weights below depend on.
    /// </summary>
    public static unsafe Luma FromPhoto(string path)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException("cannot decode " + path);
        using var rgba = bitmap.Copy(SKColorType.Rgba8888) ?? throw new InvalidDataException("cannot convert " + path);
        var luma = new Luma(rgba.Width, rgba.Height);
        var p = (byte*)rgba.GetPixels();
        var stride = rgba.RowBytes;
        Parallel.For(0, rgba.Height, y =>
        {
            // Rows are found by stride, since a bitmap row may be longer than its pixels; the long
            // cast keeps the offset from overflowing.
            var row = p + ((long)y * stride);
            for (var x = 0; x < rgba.Width; x++)
            {
                luma.Values[(y * rgba.Width) + x] = (0.299f * row[x * 4]) + (0.587f * row[(x * 4) + 1]) + (0.114f * row[(x * 4) + 2]);
            }
        });
        return luma;
    }

    /// <summary>
    /// Expects rows packed without padding, three bytes a pixel in the order red, green, blue. Pure
    /// red gives 0.299 * 255, about 76.2.
    /// </summary>
    public static Luma FromRgb24(byte[] rgb, int width, int height)
    {
        var luma = new Luma(width, height);
        for (var i = 0; i < luma.Values.Length; i++)
        {
            luma.Values[i] = (0.299f * rgb[i * 3]) + (0.587f * rgb[(i * 3) + 1]) + (0.114f * rgb[(i * 3) + 2]);
        }

        return luma;
    }

    /// <summary>Half the size, each pixel the mean of four.</summary>
    public Luma Half()
    {
        // Division rounds down, so an odd last column or row is left out: 5 x 5 becomes 2 x 2.
        var half = new Luma(Math.Max(1, Width / 2), Math.Max(1, Height / 2));
        Parallel.For(0, half.Height, y =>
        {
            for (var x = 0; x < half.Width; x++)
            {
                var i = (2 * y * Width) + (2 * x);
                half.Values[(y * half.Width) + x] = 0.25f * (Values[i] + Values[i + 1] + Values[i + Width] + Values[i + Width + 1]);
            }
        });
        return half;
    }

    /// <summary>
    /// The part (x0, y0, width cw, height cw * outHeight / outWidth) of this picture resampled to
    /// outWidth x outHeight with a Lanczos-3 filter widened to the reduction: the best picture a
    /// frame of that crop could show.
    /// </summary>
    public Luma Crop(double x0, double y0, double cw, int outWidth, int outHeight)
    {
        // Source pixels per output pixel, used for both directions so that the proportions are
        // kept. A crop 4000 wide shown at 1000 gives 4.
        var f = cw / outWidth;

        // Only the rows the vertical pass reads are resampled across.
        var support = (3 * Math.Max(1.0, f)) + 2;
        var top = Math.Clamp((int)Math.Floor(y0 - support), 0, Height - 1);
        var bottom = Math.Clamp((int)Math.Ceiling(y0 + (outHeight * f) + support), top + 1, Height);
        var rows = new Luma(Width, bottom - top);
        Array.Copy(Values, top * Width, rows.Values, 0, rows.Values.Length);
        var across = Resample(rows, x0, f, outWidth, horizontal: true);
        // The cut-out rows begin at top, so the start is moved by the same amount.
        return Resample(across, y0 - top, f, outHeight, horizontal: false);
    }

    /// <summary>
    /// Resamples one direction and leaves the other as it is. The filter has negative parts, so
    /// values beside hard edges can go a little below 0 or above 255; they aren't clamped.
    /// </summary>
    private static Luma Resample(Luma source, double start, double step, int count, bool horizontal)
    {
        var support = 3 * Math.Max(1.0, step);
        var width = horizontal ? count : source.Width;
        var height = horizontal ? source.Height : count;
        var result = new Luma(width, height);
        var taps = new (int First, float[] Weights)[count];
        var span = horizontal ? source.Width : source.Height;
        for (var i = 0; i < count; i++)
        {
            // Works from pixel centres: with start 0 and step 2, output 0 sits at 0.5, midway
            // between source pixels 0 and 1.
            var centre = start + ((i + 0.5) * step) - 0.5;
            var first = (int)Math.Floor(centre - support) + 1;
            var last = (int)Math.Floor(centre + support);
            var weights = new float[last - first + 1];
            double sum = 0;
            for (var k = first; k <= last; k++)
            {
                var t = (k - centre) / Math.Max(1.0, step);
                var wgt = Lanczos3(t);
                weights[k - first] = (float)wgt;
                sum += wgt;
            }

            for (var k = 0; k < weights.Length; k++)
            {
                // Makes the weights add up to 1, so a flat area keeps its brightness.
                weights[k] = (float)(weights[k] / sum);
            }

            taps[i] = (first, weights);
        }

        Parallel.For(0, horizontal ? height : width, line =>
        {
            for (var i = 0; i < count; i++)
            {
                var (first, weights) = taps[i];
                float v = 0;
                for (var k = 0; k < weights.Length; k++)
                {
                    // Taps beyond the picture reuse its edge pixel, which keeps the full weight
                    // sum at the borders.
                    var s = Math.Clamp(first + k, 0, span - 1);
                    v += weights[k] * (horizontal ? source.Values[(line * source.Width) + s] : source.Values[(s * source.Width) + line]);
                }

                if (horizontal)
                {
                    result.Values[(line * width) + i] = v;
                }
                else
                {
                    result.Values[(i * width) + line] = v;
                }
            }
        });
        return result;
    }

    private static double Lanczos3(double t)
    {
        t = Math.Abs(t);
        // The formula would be 0 / 0 at the centre, where its limit is 1.
        if (t < 1e-9)
        {
            return 1;
        }

        if (t >= 3)
        {
            return 0;
        }

        var pt = Math.PI * t;
        // Dips below zero between 1 and 2, which keeps edges crisp: t = 1.5 gives about -0.135.
        return 3 * Math.Sin(pt) * Math.Sin(pt / 3) / (pt * pt);
    }
}
