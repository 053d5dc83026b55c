using System.Numerics;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Where a photo's subject probably is, from its pixels alone: the middle of its busiest detail.
/// A subject in focus carries the sharpest edges and the finest texture of a photo, while sky,
/// walls and blurred backgrounds carry little, so the centre of the strongest local contrast
/// lands on faces, people and objects in most photos. It works on a tiny copy (a few thousand
/// pixels), so it costs well under a millisecond beside the decode.
/// </summary>
public static class DetailSaliency
{
    /// <summary>Long edge of the copy that is measured.</summary>
    private const int MeasureEdge = 64;

    /// <summary>Only the busiest share of the copy counts, so a large plain area does not pull the middle toward itself.</summary>
    private const float BusiestShare = 0.15f;

    /// <summary>The subject's middle in the photo's unit square (0,0 top-left); the centre for a photo without detail.</summary>
    public static Vector2 Find(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var w = image.Width >= image.Height ? MeasureEdge : Math.Max(3, MeasureEdge * image.Width / image.Height);
        var h = image.Height > image.Width ? MeasureEdge : Math.Max(3, MeasureEdge * image.Height / image.Width);
        var small = image.Width <= w && image.Height <= h ? image : ImageDecoder.Resize(image, Math.Min(w, image.Width), Math.Min(h, image.Height));
        return Find(small.Width, small.Height, small.Native is null ? small.Rgba : small.Pixels.ToArray());
    }

    /// <summary>The same on RGBA pixels already small enough.</summary>
    public static Vector2 Find(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 3 || height < 3)
        {
            return new Vector2(0.5f, 0.5f);
        }

        var luma = new float[width * height];
        for (var i = 0; i < luma.Length; i++)
        {
            luma[i] = (0.299f * rgba[i * 4]) + (0.587f * rgba[(i * 4) + 1]) + (0.114f * rgba[(i * 4) + 2]);
        }

        // Local contrast: the gradient's size at each inner pixel.
        var detail = new float[width * height];
        for (var y = 1; y < height - 1; y++)
        {
            for (var x = 1; x < width - 1; x++)
            {
                var i = (y * width) + x;
                var dx = luma[i + 1] - luma[i - 1];
                var dy = luma[i + width] - luma[i - width];
                detail[i] = MathF.Sqrt((dx * dx) + (dy * dy));
            }
        }

        var sorted = (float[])detail.Clone();
        Array.Sort(sorted);
        var threshold = sorted[(int)((sorted.Length - 1) * (1f - BusiestShare))];
        if (sorted[^1] < 4f)
        {
            return new Vector2(0.5f, 0.5f);
        }

        double sum = 0, sx = 0, sy = 0;
        for (var y = 1; y < height - 1; y++)
        {
            for (var x = 1; x < width - 1; x++)
            {
                var weight = detail[(y * width) + x] - threshold;
                if (weight <= 0f)
                {
                    continue;
                }

                sum += weight;
                sx += weight * (x + 0.5);
                sy += weight * (y + 0.5);
            }
        }

        return sum <= 0 ? new Vector2(0.5f, 0.5f) : new Vector2((float)(sx / sum / width), (float)(sy / sum / height));
    }
}
