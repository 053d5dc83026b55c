/*
 * Reads a render target's pixels into memory, has Skia encode them as PNG straight from that
 * memory, and renames the finished file into place.
 */
using PhotoReel.Platform.Graphics;
using SkiaSharp;

namespace PhotoReel.Desktop;

/// <summary>Saves a target's picture as a PNG (screenshots of the frame).</summary>
public static class FrameCapture
{
    public static void SavePng(IRenderTarget target, string path)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Four bytes per pixel, RGBA: a 720 x 1280 target needs 3,686,400.
        var pixels = new byte[target.Width * target.Height * 4];
        target.ReadPixels(pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var info = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        // The bitmap uses this array without copying it, so the array must stay pinned until
        // encoding is done.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            var tmp = path + ".part";
            // The inner block closes the file before the move; a failed write leaves any earlier
            // picture at the path untouched.
            using (var f = File.Create(tmp))
            {
                data.SaveTo(f);
            }

            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            handle.Free();
        }
    }
}
