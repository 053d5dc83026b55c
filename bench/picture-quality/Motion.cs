namespace PhotoReel.Bench.PictureQuality;

/// <summary>How evenly the picture moves from frame to frame, and how much a key frame stands out.</summary>
internal static class Motion
{
    /// <summary>
    /// The sideways move between two frames of a pan, to a small fraction of a pixel: the shift of the
    /// middle rows with the least squared difference, refined by a parabola through its neighbours.
    /// </summary>
    public static double Shift(Luma previous, Luma next, int range = 16)
    {
        var w = previous.Width;
        var top = previous.Height / 5;
        var bottom = previous.Height - top;
        var costs = new double[(2 * range) + 1];
        Parallel.For(-range, range + 1, s =>
        {
            double sum = 0;
            for (var y = top; y < bottom; y += 2)
            {
                var row = y * w;
                for (var x = range + 8; x < w - range - 8; x++)
                {
                    var d = next.Values[row + x] - previous.Values[row + x + s];
                    sum += d * d;
                }
            }

            costs[s + range] = sum;
        });
        var best = Array.IndexOf(costs, costs.Min());
        if (best == 0 || best == costs.Length - 1)
        {
            return best - range;
        }

        var (a, b, c) = (costs[best - 1], costs[best], costs[best + 1]);
        var denominator = a - (2 * b) + c;
        return best - range + (denominator > 0 ? 0.5 * (a - c) / denominator : 0);
    }

    /// <summary>Root mean square of each move's difference from the mean of the moves around it (±4 frames): 0 for an even pan.</summary>
    public static double Spread(IReadOnlyList<double> moves)
    {
        double sum = 0;
        var n = 0;
        for (var i = 4; i < moves.Count - 4; i++)
        {
            var local = 0.0;
            for (var k = -4; k <= 4; k++)
            {
                local += moves[i + k];
            }

            var d = moves[i] - (local / 9);
            sum += d * d;
            n++;
        }

        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    public static double MeanDifference(Luma a, Luma b)
    {
        double sum = 0;
        for (var i = 0; i < a.Values.Length; i++)
        {
            sum += Math.Abs(a.Values[i] - b.Values[i]);
        }

        return sum / a.Values.Length;
    }

    /// <summary>
    /// The largest ratio of a key frame's difference from the frame before to the median of the six
    /// differences on either side of it; <paramref name="differences"/> maps a frame to its difference.
    /// </summary>
    public static double Pulse(IReadOnlyDictionary<int, double> differences, IEnumerable<int> keyFrames)
    {
        var worst = 0.0;
        foreach (var k in keyFrames)
        {
            var around = Enumerable.Range(k - 6, 13).Where(i => i != k).ToList();
            if (!differences.ContainsKey(k) || around.Any(i => !differences.ContainsKey(i)))
            {
                continue;
            }

            var values = around.Select(i => differences[i]).Order().ToList();
            var median = (values[5] + values[6]) / 2;
            worst = Math.Max(worst, differences[k] / Math.Max(median, 1e-6));
        }

        return worst;
    }
}
