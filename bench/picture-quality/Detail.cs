namespace PhotoReel.Bench.PictureQuality;

/// <summary>
/// Fine detail and the likeness of two pictures: the high-pass is the picture less its [1 2 1]/4
/// blur, which passes the top octave of the frame (half of it at a quarter of the sampling rate,
/// all of it at the finest), where an enlarged photo has nothing left. A border is left out.
/// </summary>
internal static class Detail
{
    private const int Margin = 8;

    public static float[] HighPass(Luma image)
    {
        var w = image.Width;
        var h = image.Height;
        var v = image.Values;
        var across = new float[v.Length];
        Parallel.For(0, h, y =>
        {
            for (var x = 1; x < w - 1; x++)
            {
                var i = (y * w) + x;
                across[i] = (v[i - 1] + (2 * v[i]) + v[i + 1]) / 4;
            }
        });
        var hp = new float[v.Length];
        Parallel.For(1, h - 1, y =>
        {
            for (var x = 1; x < w - 1; x++)
            {
                var i = (y * w) + x;
                hp[i] = v[i] - ((across[i - w] + (2 * across[i]) + across[i + w]) / 4);
            }
        });
        return hp;
    }

    /// <summary>The frame's high-frequency energy against the reference's, and the share of the reference's detail found in place in the frame.</summary>
    public static (double Kept, double InPlace) Compare(Luma frame, Luma reference)
    {
        var f = HighPass(frame);
        var r = HighPass(reference);
        double ff = 0, rr = 0, fr = 0;
        var w = frame.Width;
        for (var y = Margin; y < frame.Height - Margin; y++)
        {
            for (var x = Margin; x < w - Margin; x++)
            {
                var i = (y * w) + x;
                ff += f[i] * f[i];
                rr += r[i] * r[i];
                fr += f[i] * r[i];
            }
        }

        return (ff / rr, fr / rr);
    }

    /// <summary>Normalised cross-correlation of two pictures of one size, inside the border.</summary>
    public static double Ncc(Luma a, Luma b)
    {
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        long n = 0;
        var w = a.Width;
        var margin = Math.Min(Margin, Math.Min(a.Width, a.Height) / 8);
        for (var y = margin; y < a.Height - margin; y++)
        {
            for (var x = margin; x < w - margin; x++)
            {
                double p = a.Values[(y * w) + x];
                double q = b.Values[(y * w) + x];
                sa += p;
                sb += q;
                saa += p * p;
                sbb += q * q;
                sab += p * q;
                n++;
            }
        }

        var cov = sab - (sa * sb / n);
        var va = saa - (sa * sa / n);
        var vb = sbb - (sb * sb / n);
        return cov / Math.Sqrt(Math.Max(va * vb, 1e-12));
    }
}
