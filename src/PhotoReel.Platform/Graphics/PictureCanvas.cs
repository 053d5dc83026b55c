/*
 * Paints through a Skia canvas into one bitmap that both share for the object's lifetime. Drawing
 * methods convert colours with C and paint over what is already there, so the order of calls
 * decides what ends up on top. AddGrain bypasses the canvas and edits the bitmap's bytes, so it
 * affects only what was drawn before it. ToImage and the save methods flush first, then read the
 * bitmap, and can be called repeatedly between drawings until Dispose.
 */
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Draws pictures in CPU memory (the demo photos, placeholders): gradients, shapes, text, grain;
/// then hands them out as pixels or writes them as JPEG or PNG.
/// </summary>
public sealed class PictureCanvas : IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Four bytes per pixel in R, G, B, A order is the layout AddGrain steps through and
        // ToImage copies out unconverted.
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        _canvas = new SKCanvas(_bitmap);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold results outside 0 to 255. The
    /// fraction is dropped, so 0.5 becomes 127.
    /// </summary>
    private static SKColor C(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>
    /// The caller owns the returned paint and must dispose it.
    /// </summary>
    private static SKPaint Fill(Color c) => new() { Color = C(c), IsAntialias = true, Style = SKPaintStyle.Fill };

    public void FillVerticalGradient(Color top, Color bottom)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), new[] { C(top), C(bottom) }, SKShaderTileMode.Clamp),
        };
        _canvas.DrawRect(0, 0, Width, Height, paint);
    }

    public void FillRadialGlow(float x, float y, float radius, Color inner)
    {
        // The outer stop is the same colour at alpha 0, so the glow fades out exactly at the
        // circle's edge without shifting towards another hue.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, new[] { C(inner), C(inner.WithAlpha(0)) }, SKShaderTileMode.Clamp),
        };
        _canvas.DrawCircle(x, y, radius, paint);
    }

    public void FillRect(float x, float y, float w, float h, Color color)
    {
        using var p = Fill(color);
        _canvas.DrawRect(x, y, w, h, p);
    }

    public void FillCircle(float x, float y, float r, Color color)
    {
        using var p = Fill(color);
        _canvas.DrawCircle(x, y, r, p);
    }

    public void FillPolygon(IReadOnlyList<(float X, float Y)> points, Color color)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Fewer than three points enclose no area, so nothing is drawn.
        if (points.Count < 3)
        {
            return;
        }

        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Count; i++)
        {
            builder.LineTo(points[i].X, points[i].Y);
        }

        builder.Close();
        using var path = builder.Detach();
        using var p = Fill(color);
        _canvas.DrawPath(path, p);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        using var p = new SKPaint { Color = C(color), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thickness };
        _canvas.DrawRoundRect(x, y, w, h, radius, radius, p);
    }

    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        using var p = new SKPaint { Color = C(color), IsAntialias = true, StrokeWidth = thickness, StrokeCap = SKStrokeCap.Round };
        _canvas.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>Text with its baseline at y; centred on x when asked.</summary>
    public void DrawText(string text, float x, float y, float size, Color color, bool bold = true, bool centred = false, Color? shadow = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        // When no font file is found, Skia's default typeface is used and the bold choice has no
        // effect.
        var file = SystemFonts.Find(bold ? FontWeight.Bold : FontWeight.Regular);
        using var typeface = file is null ? SKTypeface.Default : SKTypeface.FromFile(file);
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        var align = centred ? SKTextAlign.Center : SKTextAlign.Left;
        // The shadow goes first so the text covers it. Its offset and blur grow with the text:
        // size 72 moves it 3 right and 4 down.
        if (shadow is { } s)
        {
            using var sp = new SKPaint { Color = C(s), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size / 14f) };
            _canvas.DrawText(text, x + (size / 24f), y + (size / 18f), align, font, sp);
        }

        using var p = Fill(color);
        _canvas.DrawText(text, x, y, align, font, p);
    }

    /// <summary>Film-like grain of the given strength (0..1), seeded so pictures are repeatable.</summary>
    public void AddGrain(float strength, int seed)
    {
        // Pending drawing must reach the bitmap before its bytes are edited directly.
        _canvas.Flush();
        var rng = new Random(seed);
        var span = _bitmap.GetPixelSpan();
        var amount = (int)(strength * 255);
        for (var i = 0; i < span.Length; i += 4)
        {
            // Next excludes its upper bound, so the + 1 keeps the range symmetric: strength 0.1
            // gives -25 to 25. One value shifts all three colour channels, making the grain vary
            // brightness rather than hue; alpha stays as it was.
            var n = rng.Next(-amount, amount + 1);
            span[i] = (byte)Math.Clamp(span[i] + n, 0, 255);
            span[i + 1] = (byte)Math.Clamp(span[i + 1] + n, 0, 255);
            span[i + 2] = (byte)Math.Clamp(span[i + 2] + n, 0, 255);
        }
    }

    public DecodedImage ToImage()
    {
        _canvas.Flush();
        // ToArray copies the pixels, so later drawing does not change an image already handed out.
        return new DecodedImage(Width, Height, _bitmap.GetPixelSpan().ToArray());
    }

    /// <summary>Writes a JPEG under a temporary name, then renames it, so no half-written file carries the name.</summary>
    public void SaveJpeg(string path, int quality = 90) => Save(path, SKEncodedImageFormat.Jpeg, quality);

    public void SavePng(string path) => Save(path, SKEncodedImageFormat.Png, 100);

    private void Save(string path, SKEncodedImageFormat format, int quality)
    {
        _canvas.Flush();
        using var data = _bitmap.Encode(format, quality);
        var tmp = path + ".part";
        // The inner block closes the file before the move. If writing fails, an existing file at
        // path is untouched, but the .part file may remain.
        using (var f = File.Create(tmp))
        {
            data.SaveTo(f);
        }

        File.Move(tmp, path, overwrite: true);
    }

    public void Dispose()
    {
        // The canvas goes first because it draws into the bitmap's memory.
        _canvas.Dispose();
        _bitmap.Dispose();
    }
}
