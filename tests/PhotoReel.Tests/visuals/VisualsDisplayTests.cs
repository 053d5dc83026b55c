/*
 * Runs the demo in-process on a fixed clock with eleven timed screenshots, and checks that the
 * preview's left edge is brighter when the edge glow is more opaque. The log links the two: read
 * in order, the latest top-band value before a screenshot line is that shot's opacity.
 * EdgeBrightness then averages a small patch of each image, and the most and least opaque shots
 * are compared.
 */
using System.Globalization;
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Visuals;

[Collection("Screen")]
public sealed class VisualsDisplayTests(ITestOutputHelper output)
{
    // The left edge of the picture's preview (frame x 0..10, y 930..1180 at preview scale 0.6), clear of the other decorations.
    private const int EdgeLeft = 144;
    /// <summary>
    /// The 432 px wide preview is centred in 720 px, so it starts at (720 - 432) / 2 = 144; ten
    /// frame pixels at scale 0.6 add 6.
    /// </summary>
    private const int EdgeRight = 150;
    private const int EdgeTop = 650;
    /// <summary>
    /// Right and bottom are exclusive, which makes the patch 6 by 140, or 840 pixels.
    /// </summary>
    private const int EdgeBottom = 790;

    [DisplayFact]
    public void The_demo_draws_its_visuals_and_the_edge_glow_is_brightest_where_the_top_band_was_loudest()
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        // From 5.00 to 5.50 s in steps of 0.05; quitting at 5.6 leaves time for the last shot.
        var times = Enumerable.Range(0, 11).Select(i => 5.0 + (i * 0.05)).ToArray();
        var args = new List<string> { "--fixed-clock", "--quit-after", "5.6", "--framing", "fit", "--log", log };
        foreach (var t in times)
        {
            args.Add("--screenshot");
            args.Add(string.Create(CultureInfo.InvariantCulture, $"{t:F2}:{dir.File($"shot{t:F2}.png")}"));
        }

        var (code, _, err) = InProcessRun.Run(args);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("failed", err, StringComparison.OrdinalIgnoreCase);
        var lines = File.ReadAllLines(log);
        Assert.Contains("Beat!!!", lines);

        // Every twelfth Navratri line is the top band's: the glow's opacity in the frame the next screenshot shows.
        var shots = new List<(string Path, float Alpha)>();
        var (navratri, alpha) = (0, 0f);
        foreach (var line in lines)
        {
            if (line.StartsWith("Navratri ", StringComparison.Ordinal) && ++navratri % 12 == 0)
            {
                alpha = float.Parse(line["Navratri ".Length..], CultureInfo.CurrentCulture);
            }
            else if (line.StartsWith("screenshot ", StringComparison.Ordinal))
            {
                shots.Add((line["screenshot ".Length..], alpha));
            }
        }

        Assert.Equal(times.Length, shots.Count);
        var edges = shots.Select(s => (s.Alpha, Edge: EdgeBrightness(s.Path))).ToList();
        foreach (var (a, e) in edges)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"glow alpha {a:F3}: left edge brightness {e:F1}"));
        }

        var loud = edges.MaxBy(e => e.Alpha);
        var quiet = edges.MinBy(e => e.Alpha);
        // Without this spread in opacity the brightness comparison below would prove nothing.
        Assert.True(loud.Alpha > 0.3f && quiet.Alpha < 0.05f, "the shots should catch a flash and a pause");
        Assert.True(loud.Edge > quiet.Edge + 10, $"edge {loud.Edge:F1} at alpha {loud.Alpha:F2} against {quiet.Edge:F1} at {quiet.Alpha:F2}");
    }

    /// <summary>
    /// Mean of red, green and blue over the patch, from 0 to 255. The size is asserted first
    /// because the patch's coordinates hold only for a 720 by 1280 image.
    /// </summary>
    private static double EdgeBrightness(string png)
    {
        var image = ImageDecoder.DecodeFull(File.ReadAllBytes(png), out var error) ?? throw new InvalidOperationException(error);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        double sum = 0;
        var n = 0;
        for (var y = EdgeTop; y < EdgeBottom; y++)
        {
            for (var x = EdgeLeft; x < EdgeRight; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                sum += (image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2]) / 3.0;
                n++;
            }
        }

        return sum / n;
    }
}
