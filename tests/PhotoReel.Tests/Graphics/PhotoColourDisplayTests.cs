using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Graphics;

/// <summary>
/// Colour as the camera meant it, in the rendered frame: one photo of each format, all of a
/// saturated patch in a wide-gamut space with its profile embedded, each measured on screen while
/// it is alone against littleCMS's conversion of the patch to sRGB.
/// </summary>
[Collection("Screen")]
public sealed class PhotoColourDisplayTests
{
    private static readonly string[] Formats = ["jpeg", "png", "webp", "heic", "avif", "tiff"];

    [DisplayTheory]
    [InlineData("p3")]
    [InlineData("adobe")]
    public void Every_format_reaches_the_frame_converted_to_srgb(string profile)
    {
        using var dir = new TempFolder();
        var space = profile == "p3" ? ColourProfiles.DisplayP3 : ColourProfiles.AdobeRgb;
        var icc = ColourProfiles.Icc(space);
        var expected = ColourProfiles.ToSrgb(icc, ColourProfiles.Patch);
        var photos = Formats.Select(format =>
        {
            var path = dir.File($"{profile}.{format}");
            File.WriteAllBytes(path, FormatFixtures.Encode(format, 320, 480, 0, space, icc, ColourProfiles.Patch, 1, 3, nclx: false));
            return path;
        }).ToArray();

        // Photo k alone: photo 1 until 3 s, then each from its transition's end to the next one's start.
        var times = Formats.Select((_, i) => i == 0 ? 1.5 : (4 * (i + 1)) - 2.2).ToArray();
        var args = new List<string> { "--fixed-clock", "--log", dir.File("run.log"), "--quit-after", "22.5" };
        for (var i = 0; i < times.Length; i++)
        {
            args.AddRange(["--screenshot", FormattableString.Invariant($"{times[i]}:{dir.File($"shot{i}.png")}")]);
        }

        var (code, _, err) = InProcessRun.Run([.. args, .. photos], new Dictionary<string, string> { ["PHOTOREEL_NO_DECORATIONS"] = "1" });
        Assert.True(code == 0, err);
        var (x, y, w, h) = Frames.Preview;
        for (var i = 0; i < Formats.Length; i++)
        {
            var shot = Frames.Load(dir.File($"shot{i}.png"));
            var (r, g, b) = (0.0, 0.0, 0.0);
            var n = 0;
            for (var py = y + (h / 2) - 20; py < y + (h / 2) + 20; py++)
            {
                for (var px = x + (w / 2) - 20; px < x + (w / 2) + 20; px++, n++)
                {
                    var at = ((py * shot.Width) + px) * 4;
                    (r, g, b) = (r + shot.Rgba[at], g + shot.Rgba[at + 1], b + shot.Rgba[at + 2]);
                }
            }

            var measured = (R: r / n, G: g / n, B: b / n);
            var off = Math.Max(Math.Abs(measured.R - expected.R), Math.Max(Math.Abs(measured.G - expected.G), Math.Abs(measured.B - expected.B)));
            Assert.True(off <= 6, $"{Formats[i]} in {profile}: the frame shows {measured:0}, littleCMS gives {expected} for {ColourProfiles.Patch}");
        }
    }
}
