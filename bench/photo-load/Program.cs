/*
 * Times two ways of getting the same photos down to slide size and prints their medians and ratio.
 * It first writes generated JPEGs to a temporary folder of its own, then runs both ways once
 * untimed, then measures each through Median. The timed local functions share the paths array,
 * which must be filled before they run. The folder is deleted in the finally block, so a failed
 * run also cleans up after itself.
 */
using System.Diagnostics;
using PhotoReel.Platform.Graphics;
using SkiaSharp;

// Load-frame benchmark: ten 12 MP camera-like JPEGs, decoded for slides at 1080 on the long edge.
// (a) the load frame: DecodeCapped over all cores; (b) the plain way: one after another, full decode then Resize.
const int Photos = 10;
// Kept odd so that the middle element of the sorted times is the median: index 2 of 5.
const int Runs = 5;
const int Cap = 1080;

string folder = Path.Combine(Path.GetTempPath(), "photoreel-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var paths = new string[Photos];
    // Each iteration fills only its own slot and seeds its picture with its index, so the set
    // doesn't depend on which thread finishes first.
    Parallel.For(0, Photos, i =>
    {
        paths[i] = Path.Combine(folder, $"photo{i:D2}.jpg");
        File.WriteAllBytes(paths[i], CameraLikeJpeg(4000, 3000, seed: i));
    });
    long totalBytes = paths.Sum(p => new FileInfo(p).Length);
    Console.WriteLine($"{Photos} JPEGs 4000x3000 q90, {totalBytes / Photos / 1024} KB each, {Environment.ProcessorCount} cores");

    double LoadFrame()
    {
        var clock = Stopwatch.StartNew();
        // The load frame as the slides make it: the same decoding, concurrency and textures.
        var slides = new SlideDecoding().DecodeAll(paths, SlideSizes.LongEdgeAtMost(Cap));
        // The clock is read before the results are checked, which keeps the check out of the
        // measured time.
        double ms = clock.Elapsed.TotalMilliseconds;
        if (slides.Any(s => s.Texture is null || Math.Max(s.Texture.Width, s.Texture.Height) != Cap))
        {
            throw new InvalidOperationException("capped decode failed");
        }

        return ms;
    }

    double PlainWay()
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Photos; i++)
        {
            var full = ImageDecoder.DecodeFull(File.ReadAllBytes(paths[i]), out var error) ?? throw new InvalidOperationException(error);
            // Takes the width as the long edge, which holds for these landscape photos.
            // Multiplying before dividing matters in whole numbers: 1080 * 3000 / 4000 is 810,
            // while 3000 / 4000 first would give 0.
            _ = ImageDecoder.Resize(full, Cap, Cap * full.Height / full.Width);
        }

        return clock.Elapsed.TotalMilliseconds;
    }

    // One photo without the parallel work: ten times this against (a) shows how much of the gain
    // comes from using several cores.
    double OneCapped()
    {
        var clock = Stopwatch.StartNew();
        _ = ImageDecoder.DecodeCapped(paths[0], Cap, out _);
        return clock.Elapsed.TotalMilliseconds;
    }

    // Warm up the JIT, Skia and the thread pool.
    LoadFrame();
    PlainWay();

    double a = Median(LoadFrame);
    double b = Median(PlainWay);
    double one = Median(OneCapped);
    Console.WriteLine($"(a) load frame, DecodeCapped x{Photos} in parallel: {a,8:F1} ms");
    Console.WriteLine($"(b) plain way, DecodeFull + Resize one by one:  {b,8:F1} ms");
    Console.WriteLine($"    ratio (b)/(a): {b / a:F1}x   (one DecodeCapped alone: {one:F1} ms)");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static double Median(Func<double> run)
{
    var times = new double[Runs];
    for (int i = 0; i < Runs; i++)
    {
        // Clears what the previous run left behind, finalizers included, so that its collection is
        // less likely to land inside the next measurement.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        times[i] = run();
    }

    Array.Sort(times);
    return times[Runs / 2];
}

// Smooth sky-like gradients, a few hard-edged shapes and sensor-like grain, saved at quality 90.
static byte[] CameraLikeJpeg(int width, int height, int seed)
{
    // The shapes below draw from this one sequence, so adding, removing or reordering a call
    // changes what comes after it in the picture.
    var random = new Random(seed);
    SKColor RandomColor() => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));

    using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
    using (var canvas = new SKCanvas(bitmap))
    using (var paint = new SKPaint { IsAntialias = true })
    {
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(width * 0.3f, height), [RandomColor(), RandomColor(), RandomColor()], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, height, paint);
        for (int k = 0; k < 12; k++)
        {
            float x = random.Next(width), y = random.Next(height), r = random.Next(80, 900);
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [RandomColor(), RandomColor().WithAlpha(60)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(x, y, r, paint);
        }

        // A shader takes the place of the paint's colour, so it has to go before the flat
        // rectangles are drawn.
        paint.Shader = null;
        for (int k = 0; k < 25; k++)
        {
            paint.Color = RandomColor();
            // Save and Restore keep each rotation to its own rectangle; without them the angles
            // would add up.
            canvas.Save();
            canvas.RotateDegrees(random.Next(-40, 40), random.Next(width), random.Next(height));
            canvas.DrawRect(random.Next(width), random.Next(height), random.Next(40, 1200), random.Next(20, 700), paint);
            canvas.Restore();
        }
    }

    AddGrain(bitmap, seed);
    using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
    return data.ToArray();
}

static unsafe void AddGrain(SKBitmap bitmap, int seed)
{
    byte* pixels = (byte*)bitmap.GetPixels();
    int rows = bitmap.Height, rowBytes = bitmap.RowBytes, width = bitmap.Width;
    Parallel.For(0, rows, y =>
    {
        // Each row starts its own generator from its number and the seed, so the grain is the same
        // however rows are shared among threads. The low bit is forced on because a xorshift state
        // of zero would stay zero.
        uint state = (uint)(((y + 1) * 2654435761u) ^ (uint)seed) | 1;
        byte* row = pixels + ((long)y * rowBytes);
        for (int x = 0; x < width; x++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int grain = (int)(state & 15) + (int)((state >> 4) & 15) - 15; // roughly triangular, -15..15
            // The same grain goes to red, green and blue, changing brightness rather than tint,
            // and alpha is left alone. Clamping stops wraparound: 250 + 10 becomes 255, not 4.
            for (int c = 0; c < 3; c++)
            {
                int v = row[(x * 4) + c] + grain;
                row[(x * 4) + c] = (byte)Math.Clamp(v, 0, 255);
            }
        }
    });
}
