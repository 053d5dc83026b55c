/*
 * Builds opaque RGBA test pictures of a requested size, either by scaling a decoded file or by
 * painting one of two scenes. Each public method creates its own Skia surface, draws on it from
 * back to front and passes it to Finish, which copies the pixels into a byte array and adds grain.
 * The scenes place their main parts by fractions of w and h but size many details in fixed pixels,
 * so proportions shift with the frame size. Random details come from fixed seeds in drawing order,
 * so a random call added or moved changes what is drawn after it.
 */
using SkiaSharp;

namespace PhotoReel.Bench.EffectsSheet;

/// <summary>Procedural stand-ins for real photos: full of shapes, edges, gradients and fine texture.</summary>
internal static class TestPhotos
{
    /// <summary>A photo from disk, scaled and cropped to fill the frame.</summary>
    public static byte[] FromFile(string path, int w, int h)
    {
        // Decode yields null for a file it cannot read as an image; the throw turns that into an
        // error that names the path.
        using var source = SKBitmap.Decode(path) ?? throw new InvalidDataException($"Cannot decode {path}.");
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The larger ratio makes the picture cover the frame, and the excess is cropped. A
        // 4000x3000 source in a 720x1280 frame gives 0.18 and 0.427; 0.427 scales it to 1707x1280,
        // so about 493 px are lost on the left and on the right.
        var scale = Math.Max(w / (float)source.Width, h / (float)source.Height);
        var dw = source.Width * scale;
        var dh = source.Height * scale;
        using var image = SKImage.FromBitmap(source);
        // The rectangle is centred on the frame. An overshooting side gets a negative start, and
        // the surface clips what lies outside.
        surface.Canvas.DrawImage(image, new SKRect((w - dw) / 2, (h - dh) / 2, (w + dw) / 2, (h + dh) / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
        // With grain 0 the noise is 0 for each pixel, so the colours stay as drawn and the seed
        // has no effect.
        return Finish(surface, w, h, 0, 1);
    }

    /// <summary>A countryside scene: sky and sun, mountains, hills, a house, a tree, a fence, a person.</summary>
    public static byte[] Landscape(int w, int h)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        // Clouds, ridges, tree, grass and flowers all draw from this one generator; the grain has
        // its own in Finish.
        var rng = new Random(7);
        using var paint = new SKPaint { IsAntialias = true };

        // Sky.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.56f),
            [new SKColor(34, 78, 160), new SKColor(96, 150, 215), new SKColor(246, 214, 178)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        // The gradient ends at 56% of the height, and Clamp carries its last colour down the rest
        // of the frame, so no pixel stays transparent.
        c.DrawRect(0, 0, w, h, paint);
        paint.Shader = null;

        // Sun with glow.
        var sun = new SKPoint(w * 0.7f, h * 0.3f);
        paint.Shader = SKShader.CreateRadialGradient(sun, w * 0.45f,
            [new SKColor(255, 240, 200, 200), new SKColor(255, 210, 150, 60), new SKColor(255, 200, 150, 0)], [0f, 0.3f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(sun, w * 0.45f, paint);
        // While a shader is set it supplies the colour and Color adds only its alpha, so without
        // this reset the sun's disc would be painted with the glow's gradient.
        paint.Shader = null;
        paint.Color = new SKColor(255, 250, 225);
        c.DrawCircle(sun, 46, paint);

        // Clouds.
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14))
        {
            paint.MaskFilter = blur;
            for (var i = 0; i < 7; i++)
            {
                var cx = (float)(rng.NextDouble() * w);
                var cy = (float)(h * (0.06 + rng.NextDouble() * 0.25));
                // Five ovals sit 38 px apart, from 76 px left to 76 px right of cx before jitter.
                // Their horizontal radius is at least 50 px, so neighbours overlap into one cloud.
                for (var k = 0; k < 5; k++)
                {
                    paint.Color = new SKColor(255, 255, 255, (byte)(120 + rng.Next(80)));
                    c.DrawOval(cx + (k - 2) * 38 + rng.Next(20), cy + rng.Next(18) - 9, 50 + rng.Next(30), 20 + rng.Next(12), paint);
                }
            }

            // Cleared before the filter is disposed, and so that the mountains get sharp edges
            // again.
            paint.MaskFilter = null;
        }

        // Distant mountains (two ranges).
        DrawRidge(c, paint, w, h, h * 0.43f, 90, new SKColor(120, 140, 175), rng, 0.02f);
        DrawRidge(c, paint, w, h, h * 0.5f, 60, new SKColor(88, 112, 130), rng, 0.035f);

        // Hills.
        DrawHill(c, paint, w, h, h * 0.56f, 40, 1.3f, new SKColor(110, 160, 70), new SKColor(60, 110, 40));
        DrawHill(c, paint, w, h, h * 0.68f, 55, 0.8f, new SKColor(90, 150, 55), new SKColor(40, 90, 30));

        // Path to the house.
        using (var path = new SKPathBuilder())
        {
            // The two edges narrow from 20% of the width at the bottom to 4% at the top, which
            // makes the path seem to recede.
            path.MoveTo(w * 0.42f, h);
            path.CubicTo(w * 0.55f, h * 0.88f, w * 0.2f, h * 0.8f, w * 0.27f, h * 0.705f);
            path.LineTo(w * 0.31f, h * 0.705f);
            path.CubicTo(w * 0.3f, h * 0.8f, w * 0.7f, h * 0.88f, w * 0.62f, h);
            path.Close();
            paint.Color = new SKColor(196, 170, 120);
            Draw(c, path, paint);
        }

        // House.
        var hx = w * 0.12f;
        // The wall's top-left corner anchors the house. Its parts are fixed pixel offsets from
        // here, so the house moves with the frame size but does not scale.
        var hy = h * 0.6f;
        paint.Color = new SKColor(232, 220, 196);
        c.DrawRect(hx, hy, 190, 120, paint);
        paint.Color = new SKColor(196, 180, 152);
        c.DrawRect(hx + 150, hy, 40, 120, paint);
        using (var roof = new SKPathBuilder())
        {
            roof.MoveTo(hx - 18, hy + 2);
            roof.LineTo(hx + 95, hy - 78);
            roof.LineTo(hx + 208, hy + 2);
            roof.Close();
            paint.Color = new SKColor(170, 52, 40);
            Draw(c, roof, paint);
        }

        paint.Color = new SKColor(120, 40, 30);
        // The foot at hy - 30 lies below the roof's slope, which runs from about hy - 53 to hy -
        // 38 here, so no sky shows between the two.
        c.DrawRect(hx + 130, hy - 70, 22, 40, paint);
        paint.Color = new SKColor(92, 60, 40);
        c.DrawRect(hx + 80, hy + 55, 34, 65, paint);
        // Each window is layered: a light 42x38 plate, a 36x32 pane that leaves a 3 px frame
        // around it, then the two crossing bars.
        foreach (var wx in new[] { hx + 22, hx + 132 })
        {
            paint.Color = new SKColor(250, 245, 230);
            c.DrawRect(wx - 3, hy + 27, 42, 38, paint);
            paint.Color = new SKColor(70, 110, 150);
            c.DrawRect(wx, hy + 30, 36, 32, paint);
            paint.Color = new SKColor(250, 245, 230);
            c.DrawRect(wx + 16, hy + 30, 4, 32, paint);
            c.DrawRect(wx, hy + 44, 36, 4, paint);
        }

        // Tree.
        var tx = w * 0.78f;
        var ty = h * 0.64f;
        paint.Color = new SKColor(90, 60, 35);
        c.DrawRect(tx - 12, ty - 40, 24, 150, paint);
        for (var i = 0; i < 26; i++)
        {
            // Circle centres lie up to 80 px from the middle of the crown, squashed to 64 px
            // vertically. A radius drawn evenly, not by area, packs more circles toward the middle
            // and thins out the rim.
            var a = rng.NextDouble() * Math.PI * 2;
            var r = rng.NextDouble() * 80;
            var g = (byte)(90 + rng.Next(70));
            paint.Color = new SKColor((byte)(30 + rng.Next(30)), g, (byte)(25 + rng.Next(25)));
            c.DrawCircle(tx + (float)(Math.Cos(a) * r), ty - 110 + (float)(Math.Sin(a) * r * 0.8), 32 + rng.Next(18), paint);
        }

        // Fence.
        paint.Color = new SKColor(235, 228, 210);
        for (var x = 0; x < w; x += 46)
        {
            c.DrawRect(x + 10, h * 0.77f, 9, 70, paint);
        }

        c.DrawRect(0, h * 0.785f, w, 7, paint);
        c.DrawRect(0, h * 0.81f, w, 7, paint);

        // Grass tufts and flowers over the foreground.
        using (var stroke = new SKPaint { IsAntialias = true, StrokeWidth = 2, Style = SKPaintStyle.Stroke })
        {
            for (var i = 0; i < 2600; i++)
            {
                var x = (float)(rng.NextDouble() * w);
                var y = (float)(h * (0.72 + rng.NextDouble() * 0.28));
                // Blades grow longer toward the bottom, where the ground looks nearer: the random
                // part is scaled by y / h, from 0.72 to 1, for lengths from 8 to just under 26 px.
                var len = 8 + (float)rng.NextDouble() * 18 * (y / h);
                stroke.Color = new SKColor((byte)(40 + rng.Next(50)), (byte)(100 + rng.Next(90)), (byte)(30 + rng.Next(30)));
                c.DrawLine(x, y, x + (float)(rng.NextDouble() * 8 - 4), y - len, stroke);
            }
        }

        SKColor[] flowers = [new(250, 240, 90), new(250, 250, 250), new(230, 60, 80), new(180, 110, 230)];
        for (var i = 0; i < 160; i++)
        {
            paint.Color = flowers[rng.Next(flowers.Length)];
            c.DrawCircle((float)(rng.NextDouble() * w), (float)(h * (0.75 + rng.NextDouble() * 0.25)), 2.5f + (float)rng.NextDouble() * 2.5f, paint);
        }

        // A person on the path: legs, body, arms, head, hair.
        var px = w * 0.5f;
        var py = h * 0.83f;
        paint.Color = new SKColor(40, 50, 80);
        c.DrawRoundRect(px - 22, py - 10, 18, 95, 6, 6, paint);
        c.DrawRoundRect(px + 4, py - 10, 18, 95, 6, 6, paint);
        paint.Color = new SKColor(200, 40, 50);
        c.DrawRoundRect(px - 30, py - 120, 60, 118, 18, 18, paint);
        c.DrawRoundRect(px - 44, py - 112, 16, 90, 8, 8, paint);
        c.DrawRoundRect(px + 28, py - 112, 16, 90, 8, 8, paint);
        paint.Color = new SKColor(232, 188, 150);
        c.DrawCircle(px, py - 150, 28, paint);
        paint.Color = new SKColor(70, 40, 25);
        // Starting at 180 degrees and sweeping 180 clockwise fills just the upper half of the
        // oval, so the hair caps the head and leaves the face bare.
        c.DrawArc(new SKRect(px - 30, py - 182, px + 30, py - 130), 180, 180, true, paint);
        paint.Color = new SKColor(30, 30, 30);
        c.DrawRoundRect(px - 24, py + 80, 22, 10, 4, 4, paint);
        c.DrawRoundRect(px + 2, py + 80, 22, 10, 4, 4, paint);

        return Finish(surface, w, h, 6, 5);
    }

    /// <summary>A seaside at dusk: purple-orange sky, low sun, sea with glitter, beach, a palm, a boat.</summary>
    public static byte[] Seaside(int w, int h)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        var rng = new Random(11);
        using var paint = new SKPaint { IsAntialias = true };
        var horizon = h * 0.52f;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, horizon),
            [new SKColor(60, 30, 110), new SKColor(200, 80, 120), new SKColor(255, 170, 80)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, horizon, paint);
        paint.Shader = null;
        paint.Color = new SKColor(255, 225, 150);
        // The disc reaches 30 px below the horizon. The sea is painted next and covers that part,
        // so the sun appears to be setting; drawn after the sea, it would float in front of it.
        c.DrawCircle(w * 0.4f, horizon - 40, 70, paint);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, h * 0.8f),
            [new SKColor(200, 100, 90), new SKColor(30, 60, 110)], SKShaderTileMode.Clamp);
        // The height h runs past the bottom of the frame, where the canvas clips it.
        c.DrawRect(0, horizon, w, h, paint);
        paint.Shader = null;
        for (var i = 0; i < 700; i++)
        {
            // The exponent crowds the glints toward the horizon: a random 0.5 becomes about 0.33,
            // so half of them fall in the top third of the strip.
            var y = horizon + (float)Math.Pow(rng.NextDouble(), 1.6) * (h * 0.3f);
            // The band of glints widens with distance below the horizon, from 80 px to about 694
            // px at the strip's lower end when h is 1280.
            var x = (float)(w * 0.4 + (rng.NextDouble() - 0.5) * (80 + (y - horizon) * 1.6));
            paint.Color = new SKColor(255, 220, 160, (byte)(90 + rng.Next(140)));
            c.DrawRect(x, y, 6 + rng.Next(20), 2, paint);
        }

        using (var beach = new SKPathBuilder())
        {
            // Drawn after the glitter, so the sand hides glints that fall below the shoreline.
            beach.MoveTo(0, h * 0.8f);
            beach.CubicTo(w * 0.3f, h * 0.76f, w * 0.7f, h * 0.84f, w, h * 0.78f);
            beach.LineTo(w, h);
            beach.LineTo(0, h);
            beach.Close();
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.78f), new SKPoint(0, h),
                [new SKColor(230, 180, 130), new SKColor(170, 120, 80)], SKShaderTileMode.Clamp);
            Draw(c, beach, paint);
            paint.Shader = null;
        }

        // Boat.
        paint.Color = new SKColor(40, 25, 40);
        using (var hull = new SKPathBuilder())
        {
            hull.MoveTo(w * 0.66f, horizon + 30);
            hull.LineTo(w * 0.86f, horizon + 30);
            hull.LineTo(w * 0.83f, horizon + 44);
            hull.LineTo(w * 0.69f, horizon + 44);
            hull.Close();
            Draw(c, hull, paint);
            // Draw has detached the hull and left the builder empty, so the sail starts a new
            // outline on the same builder.
            hull.MoveTo(w * 0.76f, horizon - 60);
            hull.LineTo(w * 0.76f, horizon + 26);
            hull.LineTo(w * 0.68f, horizon + 26);
            hull.Close();
            paint.Color = new SKColor(250, 235, 220);
            Draw(c, hull, paint);
        }

        // Palm tree.
        using (var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18, Color = new SKColor(50, 30, 30), StrokeCap = SKStrokeCap.Round })
        using (var trunk = new SKPathBuilder())
        {
            trunk.MoveTo(w * 0.15f, h * 0.95f);
            trunk.QuadTo(w * 0.12f, h * 0.65f, w * 0.27f, h * 0.42f);
            Draw(c, trunk, stroke);
            stroke.StrokeWidth = 10;
            for (var i = 0; i < 7; i++)
            {
                // Angles run from -2.8 to 1.7 radians, and negative ones point up because y grows
                // downward. The control point is raised by 40 px and the tip lowered by 50, so a
                // leaf arches and droops: for i = 0 the control lies at about (-113, -70) from the
                // crown and the tip at (-188, +10).
                var a = -2.8 + i * 0.75;
                using var leaf = new SKPathBuilder();
                leaf.MoveTo(w * 0.27f, h * 0.42f);
                leaf.QuadTo(w * 0.27f + (float)Math.Cos(a) * 120, h * 0.42f + (float)Math.Sin(a) * 90 - 40,
                    w * 0.27f + (float)Math.Cos(a) * 200, h * 0.42f + (float)Math.Sin(a) * 120 + 50);
                Draw(c, leaf, stroke);
            }
        }

        for (var i = 0; i < 40; i++)
        {
            paint.Color = new SKColor(250, 250, 250, 200);
            c.DrawOval((float)rng.NextDouble() * w, h * 0.8f + (float)rng.NextDouble() * h * 0.2f, 5, 3, paint);
        }

        return Finish(surface, w, h, 12, 8);
    }

    /// <summary>
    /// Detach turns the outline into a path that is owned and disposed here, and empties the
    /// builder. To draw the same shape again, a caller has to build it again.
    /// </summary>
    private static void Draw(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Fills the area below a skyline made by a random walk in 8 px steps. A step moves by at most
    /// amp * rough * 4, which is 7.2 px for amp 90 and rough 0.02. It takes one random number per
    /// step, so the width also affects the random details that follow.
    /// </summary>
    private static void DrawRidge(SKCanvas c, SKPaint paint, int w, int h, float baseY, float amp, SKColor color, Random rng, float rough)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(0, h);
        var y = baseY;
        for (var x = 0; x <= w; x += 8)
        {
            y += (float)(rng.NextDouble() - 0.5) * amp * rough * 8;
            // The walk continues from the clamped value. Peaks may rise a full amp above baseY but
            // valleys sink only 0.3 of it, so amp 90 allows 90 px up and 27 px down.
            y = Math.Clamp(y, baseY - amp, baseY + amp * 0.3f);
            path.LineTo(x, y);
        }

        path.LineTo(w, h);
        path.Close();
        paint.Color = color;
        Draw(c, path, paint);
    }

    /// <summary>
    /// Fills the area below a sine curve, with freq counting half waves across the width. For amp
    /// 40 and freq 1.3 the angle runs from 0.6 to 4.68, so the hill starts about 23 px above baseY,
    /// crests, and ends 40 px below it.
    /// </summary>
    private static void DrawHill(SKCanvas c, SKPaint paint, int w, int h, float baseY, float amp, float freq, SKColor top, SKColor bottom)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(0, h);
        for (var x = 0; x <= w; x += 6)
        {
            path.LineTo(x, baseY - amp * (float)Math.Sin(x / (float)w * Math.PI * freq + 0.6));
        }

        path.LineTo(w, h);
        path.Close();
        // The gradient starts at the highest point a crest can reach, so the top colour lies on
        // the crests and darkens toward the bottom of the frame.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - amp), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp);
        Draw(c, path, paint);
        paint.Shader = null;
    }

    /// <summary>Reads the pixels back and adds sensor-like grain.</summary>
    private static byte[] Finish(SKSurface surface, int w, int h, int grain, int seed)
    {
        using var image = surface.Snapshot();
        var bytes = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                // The array is pinned so that the garbage collector cannot move it while Skia
                // writes through the raw pointer. A stride of w * 4 means rows without padding,
                // which the loop below relies on.
                image.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), (nint)p, w * 4, 0, 0);
            }
        }

        var rng = new Random(seed);
        for (var i = 0; i < bytes.Length; i += 4)
        {
            // One offset serves all three colour channels, so the grain changes brightness and
            // hardly the hue. The upper bound is exclusive, hence the + 1: grain 6 gives -6 to 6.
            var n = rng.Next(-grain, grain + 1);
            // Clamping before the cast stops wrap-around: 253 + 6 becomes 255, where a bare cast
            // would give 3.
            bytes[i] = (byte)Math.Clamp(bytes[i] + n, 0, 255);
            bytes[i + 1] = (byte)Math.Clamp(bytes[i + 1] + n, 0, 255);
            bytes[i + 2] = (byte)Math.Clamp(bytes[i + 2] + n, 0, 255);
            bytes[i + 3] = 255;
        }

        return bytes;
    }
}
