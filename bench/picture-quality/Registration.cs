/*
 * Lines a video frame up with the photo it shows, so that the two can be compared pixel by pixel.
 * Find shrinks the frame to a small template, and for each trial zoom Slide tries it at the
 * whole-pixel places of a photo shrunk to match. The best hit, turned back into photo pixels, is
 * where Refine starts; that step only climbs to better scores nearby, so the coarse search must
 * land close.
 */
namespace PhotoReel.Bench.PictureQuality;

/// <summary>
/// Finds which crop of a photo a frame shows (its left, top and width in the photo's pixels; the
/// frame's aspect gives the height): a search over zoom and place on small copies, then a descent
/// on the full-size photo to a fiftieth of a frame pixel, by the normalised cross-correlation.
/// </summary>
internal static class Registration
{
    private const int CoarseWidth = 90;

    public static (double X0, double Y0, double Cw, double Ncc) Find(Luma photo, Luma frame)
    {
        var aspect = frame.Height / (double)frame.Width;
        var coarseHeight = (int)Math.Round(CoarseWidth * aspect);
        var small = frame.Crop(0, 0, frame.Width, CoarseWidth, coarseHeight);
        // The widest crop of the frame's shape that fits the photo: 4000 x 3000 with a 720 x 1280
        // frame gives min(4000, 3000 / 1.778) = 1687.5.
        var cover = Math.Min(photo.Width, photo.Height / aspect);
        var level = photo;
        // Halves only while the result stays at least four times as wide as the copy needed at
        // zoom 1.2. In the same case the bound is 1024, so 4000 becomes 2000 and stays there.
        while (level.Width / 2 >= 4 * photo.Width * CoarseWidth * 1.2 / cover)
        {
            level = level.Half();
        }

        var best = (X0: 0.0, Y0: 0.0, Cw: cover, Ncc: double.MinValue);
        for (var z = 0.98; z <= 1.135; z += 0.01)
        {
            var cw = cover / z;
            var scale = CoarseWidth / cw;
            // Below zoom 1 the crop is larger than the photo, and the copy could come out smaller
            // than the template; the lower limits keep at least one place to try.
            var whole = level.Crop(0, 0, level.Width, Math.Max(CoarseWidth, (int)Math.Round(photo.Width * scale)), Math.Max(coarseHeight, (int)Math.Round(photo.Height * scale)));
            var found = Slide(whole, small);
            if (found.Ncc > best.Ncc)
            {
                best = (found.X / scale, found.Y / scale, cw, found.Ncc);
            }
        }

        return Refine(photo, frame, best.X0, best.Y0, best.Cw, cover / CoarseWidth);
    }

    /// <summary>The best integer place of <paramref name="template"/> inside <paramref name="image"/>.</summary>
    private static (int X, int Y, double Ncc) Slide(Luma image, Luma template)
    {
        var best = (X: 0, Y: 0, Ncc: double.MinValue);
        var gate = new object();
        var tw = template.Width;
        var th = template.Height;
        double tm = template.Values.Average();
        double tv = template.Values.Sum(v => (v - tm) * (v - tm));
        Parallel.For(0, Math.Max(1, image.Height - th + 1), y =>
        {
            for (var x = 0; x <= image.Width - tw; x++)
            {
                double s = 0, ss = 0, st = 0;
                for (var j = 0; j < th; j++)
                {
                    var row = ((y + j) * image.Width) + x;
                    for (var i = 0; i < tw; i++)
                    {
                        double p = image.Values[row + i];
                        s += p;
                        ss += p * p;
                        // Taking off the template's mean is enough: its deviations sum to zero, so
                        // the window's mean would cancel out.
                        st += p * (template.Values[(j * tw) + i] - tm);
                    }
                }

                var n = tw * th;
                var iv = ss - (s * s / n);
                var ncc = st / Math.Sqrt(Math.Max(iv * tv, 1e-12));
                // Rows run in parallel and share best, so the comparison and the replacement must
                // happen as one.
                lock (gate)
                {
                    if (ncc > best.Ncc)
                    {
                        best = (x, y, ncc);
                    }
                }
            }
        });
        return best;
    }

    private static (double X0, double Y0, double Cw, double Ncc) Refine(Luma photo, Luma frame, double x0, double y0, double cw, double step)
    {
        double Score(double x, double y, double w) => Detail.Ncc(frame, photo.Crop(x, y, w, frame.Width, frame.Height));
        var best = Score(x0, y0, cw);
        var pixel = cw / frame.Width;
        var move = step;
        // Twice the step, because widening about the centre moves each side edge by half of it.
        var widen = step * 2;
        // From a step of 18.75 photo pixels, with 1687.5 / 720 = 2.34 to a frame pixel, nine
        // halvings bring it under the limit of 0.047.
        while (move > pixel / 50)
        {
            var improved = false;
            foreach (var (dx, dy, dw) in new[] { (move, 0.0, 0.0), (-move, 0.0, 0.0), (0.0, move, 0.0), (0.0, -move, 0.0), (-widen / 2, -widen / 2 * frame.Height / frame.Width, widen), (widen / 2, widen / 2 * frame.Height / frame.Width, -widen) })
            {
                var score = Score(x0 + dx, y0 + dy, cw + dw);
                if (score > best)
                {
                    (x0, y0, cw, best, improved) = (x0 + dx, y0 + dy, cw + dw, score, true);
                }
            }

            if (!improved)
            {
                move /= 2;
                widen /= 2;
            }
        }

        return (x0, y0, cw, best);
    }
}
