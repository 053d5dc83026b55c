using SkiaSharp;

namespace PhotoReel.Bench.PictureQuality;

/// <summary>
/// Photo-like pictures at camera resolution, made by code so every run measures the same ones:
/// a sky, ridges and buildings with hard edges, bark- and foliage-like texture at every scale down
/// to single pixels, thin wires and a field of small print, the way a sharp photo carries detail.
/// </summary>
internal static class CameraPhotos
{
    /// <summary>The set: landscape 3:2 and 4:3, 16:9, portraits, one of 18 MP, each with its own seed.</summary>
    public static readonly (string Name, int Width, int Height)[] Set =
    [
        ("landscape-3x2-24mp", 6000, 4000),
        ("landscape-4x3-12mp", 4000, 3000),
        ("landscape-3x2-18mp", 5184, 3456),
        ("wide-16x9-9mp", 4032, 2268),
        ("portrait-3x4-12mp", 3000, 4000),
        ("portrait-2x3-24mp", 4000, 6000),
        ("phone-4x3-16mp", 4624, 3468),
        ("wide-16x9-17mp", 5472, 3078),
        ("portrait-2x3-18mp", 3456, 5184),
        ("landscape-3x2-24mp-b", 6000, 4000),
    ];

    public static void Write(string path, int width, int height, int seed)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            Shapes(canvas, width, height, new Random(seed));
        }

        Texture(bitmap, seed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 93);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private static void Shapes(SKCanvas c, int w, int h, Random rng)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.5f),
            [new SKColor(40, 90, 170), new SKColor(150, 190, 230)], [0f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, paint);
        paint.Shader = null;
        var unit = Math.Min(w, h) / 1000f;

        // Ridges, far to near, darker and greener as they come closer.
        for (var ridge = 0; ridge < 4; ridge++)
        {
            using var path = new SKPathBuilder();
            var baseY = h * (0.35f + (0.12f * ridge));
            path.MoveTo(0, h);
            for (var x = 0; x <= w; x += (int)(8 * unit) + 1)
            {
                var y = baseY - (float)((Math.Sin((x / (w * 0.13)) + ridge) * 0.04 * h) + (rng.NextDouble() * 0.01 * h));
                path.LineTo(x, y);
            }

            path.LineTo(w, h);
            path.Close();
            paint.Color = new SKColor((byte)(90 - (18 * ridge)), (byte)(110 + (10 * ridge)), (byte)(120 - (25 * ridge)));
            Draw(c, path, paint);
        }

        // Houses with windows and roofs: hard edges at many sizes.
        for (var i = 0; i < 40; i++)
        {
            var bw = (float)(20 + (rng.NextDouble() * 90)) * unit;
            var bh = bw * (float)(0.6 + rng.NextDouble());
            var x = (float)rng.NextDouble() * w;
            var y = h * (0.55f + (float)rng.NextDouble() * 0.35f);
            paint.Color = new SKColor((byte)rng.Next(140, 240), (byte)rng.Next(120, 220), (byte)rng.Next(90, 200));
            c.DrawRect(x, y - bh, bw, bh, paint);
            paint.Color = new SKColor((byte)rng.Next(60, 140), 40, 30);
            using (var roof = new SKPathBuilder())
            {
                roof.MoveTo(x - (bw * 0.1f), y - bh);
                roof.LineTo(x + (bw / 2), y - bh - (bw * 0.45f));
                roof.LineTo(x + (bw * 1.1f), y - bh);
                roof.Close();
                Draw(c, roof, paint);
            }

            paint.Color = new SKColor(30, 40, 60);
            for (var wy = 0; wy < 3; wy++)
            {
                for (var wx = 0; wx < 4; wx++)
                {
                    c.DrawRect(x + (bw * (0.08f + (0.23f * wx))), y - bh + (bh * (0.12f + (0.28f * wy))), bw * 0.12f, bh * 0.14f, paint);
                }
            }
        }

        // Wires and fence posts: lines one to three pixels wide.
        paint.Style = SKPaintStyle.Stroke;
        for (var i = 0; i < 60; i++)
        {
            paint.StrokeWidth = 1 + rng.Next(3);
            paint.Color = new SKColor(20, 20, 25, 220);
            var y0 = (float)rng.NextDouble() * h;
            c.DrawLine(0, y0, w, y0 + ((float)(rng.NextDouble() - 0.5) * h * 0.3f), paint);
        }

        paint.Style = SKPaintStyle.Fill;

        // Small print on a sign: letters a few pixels tall.
        using var font = new SKFont(SKTypeface.Default, 9 * unit);
        paint.Color = new SKColor(250, 248, 240);
        var sx = w * 0.55f;
        var sy = h * 0.62f;
        c.DrawRect(sx, sy, 260 * unit, 120 * unit, paint);
        paint.Color = new SKColor(20, 20, 20);
        for (var line = 0; line < 11; line++)
        {
            c.DrawText("The quick brown fox jumps over the lazy dog 0123456789", sx + (4 * unit), sy + ((10 + (10 * line)) * unit), SKTextAlign.Left, font, paint);
        }
    }

    private static void Draw(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    /// <summary>Value noise at octaves from a hundred pixels down to one, modulating every pixel: bark, leaves, grain.</summary>
    private static unsafe void Texture(SKBitmap bitmap, int seed)
    {
        var w = bitmap.Width;
        var h = bitmap.Height;
        var p = (byte*)bitmap.GetPixels();
        var stride = bitmap.RowBytes;
        Parallel.For(0, h, y =>
        {
            var row = p + ((long)y * stride);
            for (var x = 0; x < w; x++)
            {
                var n = 0f;
                var amplitude = 0.5f;
                for (var octave = 0; octave < 7; octave++)
                {
                    var scale = 1 << octave;
                    n += amplitude * (Value((x * scale) / 96f, (y * scale) / 96f, seed + octave) - 0.5f);
                    amplitude *= 0.8f;
                }

                // Fine grain: one value per pixel, the detail a sharp lens and sensor give.
                n += 0.35f * (Hash(x, y, seed + 99) - 0.5f);
                var gain = 1f + (0.55f * n);
                for (var ch = 0; ch < 3; ch++)
                {
                    row[(x * 4) + ch] = (byte)Math.Clamp(row[(x * 4) + ch] * gain, 0f, 255f);
                }
            }
        });
    }

    private static float Value(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return (a + ((b - a) * fx)) + (((c + ((d - c) * fx)) - (a + ((b - a) * fx))) * fy);
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var n = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            n = (n ^ (n >> 13)) * 1274126177u;
            n ^= n >> 16;
            return (n & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
