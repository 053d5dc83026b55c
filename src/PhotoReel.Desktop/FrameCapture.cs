using PhotoReel.Platform.Graphics;
using SkiaSharp;

namespace PhotoReel.Desktop;

/// <summary>Saves a target's picture as a PNG (screenshots of the frame).</summary>
public static class FrameCapture
{
    /// <summary>
    /// Writes the PNG under a hidden name beside <paramref name="path"/> and renames it over only a
    /// regular file (a device node or a FIFO there is refused, not replaced). Returns the folder
    /// that had to be made for it, or null.
    /// </summary>
    public static string? SavePng(IRenderTarget target, string path)
    {
        ArgumentNullException.ThrowIfNull(target);
        var full = Path.GetFullPath(path);
        if (Platform.Files.RegularFile.Exists(full) && Platform.Files.RegularFile.Problem(full) is { } notAFile)
        {
            throw new IOException(notAFile);
        }

        var pixels = new byte[target.Width * target.Height * 4];
        target.ReadPixels(pixels);
        var dir = Path.GetDirectoryName(full)!;
        var made = Platform.Files.FolderPath.FirstMissing(dir);
        Directory.CreateDirectory(dir);

        var info = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");
            try
            {
                using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                {
                    data.SaveTo(f);
                }

                File.Move(tmp, full, overwrite: true);
            }
            finally
            {
                File.Delete(tmp);
            }
        }
        finally
        {
            handle.Free();
        }

        return made;
    }
}
