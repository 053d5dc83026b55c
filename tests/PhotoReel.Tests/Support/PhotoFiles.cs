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

    /// <summary>Portrait photos of the frame's size, each one flat colour, as PNG files p1.png, p2.png, ...</summary>
    public static string[] Solid(TempFolder dir, params Color[] colours)
    {
        ArgumentNullException.ThrowIfNull(dir);
        ArgumentNullException.ThrowIfNull(colours);
        return colours.Select((c, i) =>
        {
            using var canvas = new PictureCanvas(720, 1280);
            canvas.FillRect(0, 0, 720, 1280, c);
            var path = dir.File($"p{i + 1}.png");
            canvas.SavePng(path);
            return path;
        }).ToArray();
    }

    /// <summary>The colour of photo n (1-based): its red channel is 20 n.</summary>
    public static Color Shade(int n) => Color.FromBytes((byte)(20 * n), 90, 160);
}
