using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>Resizing, orienting and unpacking of Skia bitmaps for the decoder.</summary>
internal static class PixelOps
{
    /// <summary>Fits (width, height) inside a square of <paramref name="maxLongEdge"/>, keeping the aspect; never enlarges.</summary>
    public static (int Width, int Height) FitLongEdge(int width, int height, int maxLongEdge)
    {
        if (Math.Max(width, height) <= maxLongEdge)
        {
            return (width, height);
        }

        if (width >= height)
        {
            return (maxLongEdge, Math.Max(1, (int)Math.Round((double)height * maxLongEdge / width, MidpointRounding.AwayFromZero)));
        }

        return (Math.Max(1, (int)Math.Round((double)width * maxLongEdge / height, MidpointRounding.AwayFromZero)), maxLongEdge);
    }

    public static bool IsTransposed(SKEncodedOrigin origin) =>
        origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    public static SKBitmap? TryAllocate(SKImageInfo info)
    {
        var bitmap = new SKBitmap();
        if (bitmap.TryAllocPixels(info))
        {
            return bitmap;
        }

        bitmap.Dispose();
        return null;
    }

    /// <summary>Premultiplied copy of straight-alpha pixels: filtering straight colours lets invisible ones bleed in.</summary>
    public static SKBitmap? Premultiply(SKPixmap straight)
    {
        var premultiplied = TryAllocate(straight.Info.WithAlphaType(SKAlphaType.Premul));
        if (premultiplied is null)
        {
            return null;
        }

        using var pixels = premultiplied.PeekPixels();
        if (!straight.ReadPixels(pixels))
        {
            premultiplied.Dispose();
            return null;
        }

        return premultiplied;
    }

    /// <summary>
    /// High-quality resize of premultiplied (or opaque) pixels. Skia's cubic filter only looks at a
    /// fixed 4x4 neighbourhood and aliases once the reduction passes one half, so big reductions
    /// sample a mipmap chain (trilinear) instead; moderate ones use the sharper Mitchell cubic.
    /// </summary>
    public static SKBitmap? Scale(SKPixmap source, int width, int height)
    {
        var target = TryAllocate(source.Info.WithSize(width, height));
        if (target is null)
        {
            return null;
        }

        using var targetPixels = target.PeekPixels();
        if (!ScaleInto(source, targetPixels))
        {
            target.Dispose();
            return null;
        }

        return target;
    }

    private static bool ScaleInto(SKPixmap source, SKPixmap target)
    {
        double ratio = Math.Min((double)target.Width / source.Width, (double)target.Height / source.Height);
        var sampling = ratio < 0.5
            ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
            : new SKSamplingOptions(SKCubicResampler.CatmullRom);
        return source.ScalePixels(target, sampling);
    }

    /// <summary>
    /// Opaque sRGB RGBA that only needs scaling is scaled straight into the result: a slide then
    /// holds no scaled copy beside it (22 MB for a Full HD slide, times the decodes running at once).
    /// </summary>
    private static unsafe DecodedImage? ScaledResult(SKPixmap source, int width, int height, bool intoNative)
    {
        var image = NewImage(width, height, intoNative);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque, source.ColorSpace);
        bool scaled;
        fixed (byte* target = image.Pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)target, info.RowBytes);
            scaled = ScaleInto(source, pixmap);
        }

        if (!scaled)
        {
            image.Native?.Dispose();
            return null;
        }

        return image;
    }

    /// <summary>
    /// The last steps of every decode: the stored pixels scaled to the upright size asked
    /// (<paramref name="width"/> x <paramref name="height"/>), turned upright, and handed out as
    /// straight-alpha sRGB, converted from the colour space the pixmap carries, in native memory
    /// when <paramref name="intoNative"/>.
    /// </summary>
    public static DecodedImage? Finish(SKPixmap stored, SKEncodedOrigin origin, int width, int height, bool intoNative, out string? error)
    {
        ArgumentNullException.ThrowIfNull(stored);
        bool transposed = IsTransposed(origin);
        int scaledWidth = transposed ? height : width;
        int scaledHeight = transposed ? width : height;
        var made = new List<IDisposable>();
        var pixels = stored;

        // Each step's bitmap is kept until the end, and the next step reads its pixels.
        bool Took(SKBitmap? next)
        {
            if (next is null)
            {
                return false;
            }

            made.Add(next);
            pixels = next.PeekPixels();
            made.Add(pixels);
            return true;
        }

        try
        {
            var scale = pixels.Width != scaledWidth || pixels.Height != scaledHeight;
            if (scale && origin == SKEncodedOrigin.TopLeft && pixels.AlphaType == SKAlphaType.Opaque
                && pixels.ColorType == SKColorType.Rgba8888 && (pixels.ColorSpace?.IsSrgb ?? true))
            {
                var scaled = ScaledResult(pixels, width, height, intoNative);
                error = scaled is null ? "Not enough memory to resize the image." : null;
                return scaled;
            }

            if (scale && pixels.AlphaType == SKAlphaType.Unpremul && !Took(Premultiply(pixels)))
            {
                error = "Not enough memory to resize the image.";
                return null;
            }

            if (scale && !Took(Scale(pixels, scaledWidth, scaledHeight)))
            {
                error = "Not enough memory to resize the image.";
                return null;
            }

            if (origin != SKEncodedOrigin.TopLeft && !Took(Orient(pixels, origin)))
            {
                error = "Not enough memory to rotate the image.";
                return null;
            }

            var image = ToDecodedImage(pixels, intoNative);
            error = image is null ? "Could not convert the decoded pixels." : null;
            return image;
        }
        finally
        {
            for (var i = made.Count - 1; i >= 0; i--)
            {
                made[i].Dispose();
            }
        }
    }

    /// <summary>Turns pixels stored with the given EXIF origin upright. Exact pixel moves: no filtering.</summary>
    public static SKBitmap? Orient(SKPixmap source, SKEncodedOrigin origin)
    {
        bool transposed = IsTransposed(origin);
        int width = transposed ? source.Height : source.Width;
        int height = transposed ? source.Width : source.Height;
        var target = TryAllocate(source.Info.WithSize(width, height));
        if (target is null)
        {
            return null;
        }

        using (var surface = SKSurface.Create(target.Info, target.GetPixels(), target.RowBytes))
        using (var image = SKImage.FromPixels(source))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
        {
            surface.Canvas.SetMatrix(OriginMatrix(origin, width, height));
            surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
            surface.Flush();
        }

        return target;
    }

    /// <summary>Maps stored pixel coordinates to upright ones; width and height are the upright size.</summary>
    private static SKMatrix OriginMatrix(SKEncodedOrigin origin, float width, float height) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, width, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, width, 0, -1, height, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, width, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, width, -1, 0, height, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, height, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    /// <summary>Copies a bitmap out as straight-alpha sRGB RGBA rows (un-premultiplying and converting colours if needed).</summary>
    public static DecodedImage? ToDecodedImage(SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        using var pixels = bitmap.PeekPixels();
        return ToDecodedImage(pixels, intoNative: false);
    }

    /// <summary>Copies pixels out as straight-alpha sRGB RGBA rows (un-premultiplying and converting colours if needed).</summary>
    public static unsafe DecodedImage? ToDecodedImage(SKPixmap pixels, bool intoNative)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var image = NewImage(pixels.Width, pixels.Height, intoNative);
        var info = new SKImageInfo(
            pixels.Width,
            pixels.Height,
            SKColorType.Rgba8888,
            pixels.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul,
            SKColorSpace.CreateSrgb());
        fixed (byte* target = image.Pixels)
        {
            if (!pixels.ReadPixels(info, (IntPtr)target, info.RowBytes))
            {
                image.Native?.Dispose();
                return null;
            }
        }

        return image;
    }

    /// <summary>An image of uninitialised pixels, in a managed array or in native memory.</summary>
    public static DecodedImage NewImage(int width, int height, bool intoNative)
    {
        var length = checked(width * height * 4);
        return intoNative
            ? new DecodedImage(width, height, new NativePixels(length))
            : new DecodedImage(width, height, GC.AllocateUninitializedArray<byte>(length));
    }

    /// <summary>Lays straight-alpha pixels on white, in place: every pixel comes out opaque.</summary>
    public static void FlattenOnWhite(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int alpha = rgba[i + 3];
            var paper = 255 * (255 - alpha);
            rgba[i] = (byte)(((rgba[i] * alpha) + paper + 127) / 255);
            rgba[i + 1] = (byte)(((rgba[i + 1] * alpha) + paper + 127) / 255);
            rgba[i + 2] = (byte)(((rgba[i + 2] * alpha) + paper + 127) / 255);
            rgba[i + 3] = 255;
        }
    }

    /// <summary>True when every pixel has alpha 255, so the pixels need no premultiplying before filtering.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var alphaMask = new Vector<uint>(alpha);
        int i = 0;
        for (; i <= pixels.Length - Vector<uint>.Count; i += Vector<uint>.Count)
        {
            if (!Vector.EqualsAll(new Vector<uint>(pixels.Slice(i)) & alphaMask, alphaMask))
            {
                return false;
            }
        }

        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != alpha)
            {
                return false;
            }
        }

        return true;
    }
}
