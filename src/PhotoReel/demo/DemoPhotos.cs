/*
 * Paints the pictures from a table of colours and flags and stores them as JPEG files in a folder
 * named after the version. EnsureWritten goes through the table and calls Draw only where a file
 * is missing, so later calls just return the paths. Draw paints from back to front, so each layer
 * covers the ones before it. One seeded random generator is shared by Draw and Hills within a
 * picture, which makes the order of the random calls part of the result.
 */
using System.Globalization;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Demo;

/// <summary>
/// The demo's photos, made by code the first time they are needed: six landscape-like pictures
/// (sky, sun or moon, hills, water, trees), each with a large number so the order shows.
/// </summary>
public static class DemoPhotos
{
    // Bump when the pictures change, so an old cache is not reused.
    private const string Version = "v1";

    /// <summary>
    /// A row's position gives its file name, its printed number and its random seed, so reordering
    /// rows changes the pictures. Water replaces the front hills and trees, Night adds stars, and
    /// Portrait picks the canvas size.
    /// </summary>
    private static readonly (uint SkyTop, uint SkyBottom, uint Sun, uint Far, uint Near, uint Ground, bool Water, bool Night, bool Portrait)[] Scenes =
    {
        (0x1D2B64, 0xF8A66C, 0xFFE08A, 0x6B4E7A, 0x3A2C4F, 0x231A30, false, false, true),
        (0x4FA3E0, 0xBFE6FF, 0xFFF4C2, 0x5E8FB0, 0x2E6B8F, 0x1E4E6E, true, false, false),
        (0x0B1026, 0x2B2F6B, 0xE8ECFF, 0x232855, 0x161A3C, 0x0C0E22, false, true, true),
        (0x9AD0A6, 0xE8F5C8, 0xFFFBE0, 0x5E9C6A, 0x2F6B3D, 0x1F4A2A, false, false, false),
        (0xF2C14E, 0xF78154, 0xFFF0B3, 0xC46A3F, 0x9E4A2C, 0x6E2F1C, false, false, true),
        (0x6A5ACD, 0xFF9AA2, 0xFFE5EC, 0x7E6BB0, 0x4B3F7A, 0x2A2248, true, false, false),
    };

    /// <summary>Writes the photos into the folder if they are not there yet and returns their paths, photo 1 first.</summary>
    public static IReadOnlyList<string> EnsureWritten(string folder)
    {
        var dir = Path.Combine(folder, "photos-" + Version);
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        for (var i = 0; i < Scenes.Length; i++)
        {
            var path = Path.Combine(dir, $"demo-{i + 1}.jpg");
            // Only the file's presence is tested, not its content, so a change to Draw shows in an
            // existing cache only under a new Version.
            if (!File.Exists(path))
            {
                Draw(i, path);
            }

            paths.Add(path);
        }

        return paths;
    }

    public static string DefaultFolder()
    {
        return Path.Combine(Launcher.HomeFolder.Xdg("XDG_CACHE_HOME", ".cache"), "photoreel", "demo");
    }

    private static void Draw(int index, string path)
    {
        var s = Scenes[index];
        var (w, h) = s.Portrait ? (1080, 1440) : (1600, 1200);
        // The fixed seed gives each picture its own repeatable sequence; adding, removing or
        // moving a random call shifts everything drawn after it.
        var rng = new Random(1234 + index);
        using var c = new PictureCanvas(w, h);
        c.FillVerticalGradient(Color.FromHex(s.SkyTop), Color.FromHex(s.SkyBottom));
        if (s.Night)
        {
            for (var k = 0; k < 220; k++)
            {
                // Stars stay in the top 60% of the picture, with a radius from 0.6 to 2.8 and an
                // opacity from 0.4 to 1.
                c.FillCircle(rng.Next(w), rng.Next((int)(h * 0.6)), (float)(rng.NextDouble() * 2.2 + 0.6), new Color(1, 1, 1, (float)(0.4 + (rng.NextDouble() * 0.6))));
            }
        }

        // Keeps the centre in the middle half of the width: from 400 to 1200 when w is 1600.
        var sunX = w * (0.25f + (0.5f * (float)rng.NextDouble()));
        var sunY = h * 0.34f;
        c.FillRadialGlow(sunX, sunY, h * 0.3f, Color.FromHex(s.Sun, 0.55f));
        c.FillCircle(sunX, sunY, h * 0.075f, Color.FromHex(s.Sun));
        // The far range goes first because the near one, based lower, must overlap it: at h = 1200
        // the baselines are 660 and 792.
        Hills(c, rng, w, h, h * 0.55f, h * 0.12f, Color.FromHex(s.Far));
        Hills(c, rng, w, h, h * 0.66f, h * 0.09f, Color.FromHex(s.Near));
        if (s.Water)
        {
            c.FillRect(0, h * 0.74f, w, h * 0.26f, Color.FromHex(s.Ground, 0.95f));
            for (var k = 0; k < 40; k++)
            {
                // Glints stay inside the water, which starts at 0.74 of the height: at h = 1200
                // they fall between 912 and 1176.
                var y = (h * 0.76f) + (float)(rng.NextDouble() * h * 0.22);
                var x = (float)(rng.NextDouble() * w);
                c.DrawLine(x, y, x + (float)(rng.NextDouble() * w * 0.15), y, 3, Color.FromHex(s.Sun, 0.35f));
            }
        }
        else
        {
            Hills(c, rng, w, h, h * 0.78f, h * 0.05f, Color.FromHex(s.Ground));
            for (var k = 0; k < 7; k++)
            {
                // Trees stand at 0.80 to 0.92 of the height and share the ground's colour, so
                // their bases merge into it.
                Tree(c, (float)(rng.NextDouble() * w), h * (0.8f + (0.12f * (float)rng.NextDouble())), h * (0.08f + (0.06f * (float)rng.NextDouble())), Color.FromHex(s.Ground));
            }
        }

        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        c.DrawText(number, w / 2f, (h / 2f) + (h * 0.16f), h * 0.42f, new Color(1, 1, 1, 0.92f), bold: true, centred: true, shadow: new Color(0, 0, 0, 0.45f));
        // Grain comes last so that it covers the number as well as the scenery.
        c.AddGrain(0.035f, index);
        c.SaveJpeg(path, 90);
    }

    private static void Hills(PictureCanvas c, Random rng, int w, int h, float baseY, float amplitude, Color color)
    {
        // The outline starts at the bottom left and ends at the bottom right, so the fill reaches
        // down to the picture's lower edge.
        var points = new List<(float, float)> { (0, h) };
        var phase = (float)(rng.NextDouble() * 6.28);
        var freq = 1.5f + (float)(rng.NextDouble() * 2);
        // Integer division: a width of 1600 steps by 33. The width must be at least 48, or the
        // step is 0 and the loop never ends.
        for (var x = 0; x <= w; x += w / 48)
        {
            var t = (float)x / w;
            // The two sine weights add up to 1, so the crest stays within amplitude of baseY.
            var y = baseY - (amplitude * (0.6f * MathF.Sin((t * freq * 3.14f) + phase) + (0.4f * MathF.Sin((t * freq * 7.1f) + (phase * 2)))));
            points.Add((x, y));
        }

        points.Add((w, h));
        c.FillPolygon(points, color);
    }

    private static void Tree(PictureCanvas c, float x, float groundY, float height, Color color)
    {
        // The trunk rises to 0.3 of the height while the crown starts at 0.25, so they overlap and
        // no gap shows.
        c.FillRect(x - (height * 0.04f), groundY - (height * 0.3f), height * 0.08f, height * 0.3f, color);
        c.FillPolygon(new[] { (x, groundY - height), (x - (height * 0.28f), groundY - (height * 0.25f)), (x + (height * 0.28f), groundY - (height * 0.25f)) }, color);
    }
}
