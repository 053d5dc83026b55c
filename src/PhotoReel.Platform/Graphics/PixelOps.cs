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

        double ratio = Math.Min((double)width / source.Width, (double)height / source.Height);
        var sampling = ratio < 0.5
            ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
            : new SKSamplingOptions(SKCubicResampler.Mitchell);
        using var targetPixels = target.PeekPixels();
        if (!source.ScalePixels(targetPixels, sampling))
        {
            target.Dispose();
            return null;
        }

        return target;
    }

    /// <summary>Turns pixels stored with the given EXIF origin upright. Exact pixel moves: no filtering.</summary>
    public static SKBitmap? Orient(SKBitmap source, SKEncodedOrigin origin)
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
        using (var sourcePixels = source.PeekPixels())
        using (var image = SKImage.FromPixels(sourcePixels))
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

    /// <summary>Copies a bitmap out as straight-alpha RGBA rows (un-premultiplying if needed).</summary>
    public static unsafe DecodedImage? ToDecodedImage(SKBitmap bitmap)
    {
        var rgba = GC.AllocateUninitializedArray<byte>(checked(bitmap.Width * bitmap.Height * 4));
        var info = new SKImageInfo(
            bitmap.Width,
            bitmap.Height,
            SKColorType.Rgba8888,
            bitmap.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul,
            bitmap.ColorSpace);
        fixed (byte* target = rgba)
        {
            using var pixels = bitmap.PeekPixels();
            if (!pixels.ReadPixels(info, (IntPtr)target, info.RowBytes))
            {
                return null;
            }
        }

        return new DecodedImage(bitmap.Width, bitmap.Height, rgba);
    }

    /// <summary>True when every pixel has alpha 255, so the pixels need no premultiplying before filtering.</summary>
    public static bool IsOpaque(byte[] rgba)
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
