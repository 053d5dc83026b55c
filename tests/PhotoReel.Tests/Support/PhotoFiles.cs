using PhotoReel.Platform.Graphics;

namespace PhotoReel.Tests.Support;

/// <summary>Small real photo files for tests: each a flat colour with its number's shade, so the order can be read back.</summary>
public static class PhotoFiles
{
    public static string[] Make(TempFolder dir, int count, int width = 64, int height = 48)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var paths = new string[count];
        for (var i = 0; i < count; i++)
        {
            using var c = new PictureCanvas(width, height);
            c.FillRect(0, 0, width, height, Shade(i + 1));
            paths[i] = dir.File($"photo{i + 1}.jpg");
            c.SaveJpeg(paths[i], 95);
        }

        return paths;
    }

    /// <summary>The colour of photo n (1-based): its red channel is 20 n.</summary>
    public static Color Shade(int n) => Color.FromBytes((byte)(20 * n), 90, 160);
}
