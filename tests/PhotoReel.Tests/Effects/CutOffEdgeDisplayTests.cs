using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Effects;

/// <summary>
/// A cut-off's edge at the frame's own sizes, drawn from the screen's 180 x 320 mask (a texel is
/// 4 or 6 pixels): a white slide over black, so each pixel's brightness is how much of it is
/// covered and each row's sum is where the edge crosses it.
/// </summary>
[Collection("Display")]
public sealed class CutOffEdgeDisplayTests(HiddenWindowFixture window, ITestOutputHelper output) : IClassFixture<HiddenWindowFixture>
{
    [DisplayTheory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void The_edge_is_a_straight_smooth_line_a_pixel_or_two_wide(int width, int height)
    {
        Assert.True(window.IsOpen, "the hidden window did not open");
        var (edges, partial) = GlWindow.Run(_ => Rows(width, height));

        // The mask is a ramp along the diagonal: the edge is a line, and no row may stray from it.
        var (slope, offset) = Fit(edges);
        var worst = edges.Max(e => Math.Abs(e.X - ((slope * e.Row) + offset)));
        output.WriteLine($"{width}x{height}: the edge strays {worst:F2} px from a line at most; {partial.Min()} to {partial.Max()} partly covered pixels a row");
        Assert.True(worst < 0.35, $"the edge strays {worst:F2} px from a straight line");
        Assert.True(partial.Min() >= 1 && partial.Max() <= 3, $"{partial.Min()} to {partial.Max()} partly covered pixels a row");
    }

    /// <summary>Draws the slot half gone; for each row of the middle three quarters, where the edge crosses it and how many pixels it partly covers.</summary>
    private static (List<(double Row, double X)> Edges, List<int> Partial) Rows(int width, int height)
    {
        using var log = new Log(new CaptureLogSink());
        using var shader = new TransitionShader(log);
        Assert.True(shader.IsValid);
        var mask = TransitionShader.LoadMaskTexture(ThemeTable.Find("Simple CutOff")!.Mask, 180, 320);
        var white = Raylib.GenImageColor(width, height, Color.White);
        var slide = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            shader.SetFactor(0.5f);
            shader.SetStyle(Platform.Effects.TransitionStyle.CutOff);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginShaderMode(shader.Shader);
            shader.BindMask(mask);
            Raylib.DrawTextureRec(slide, new Rectangle(0, 0, width, height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            var (edges, partial) = (new List<(double Row, double X)>(), new List<int>());
            for (var y = height / 8; y < height * 7 / 8; y++)
            {
                var (covered, between) = (0.0, 0);
                for (var x = 0; x < width; x++)
                {
                    var r = Raylib.GetImageColor(image, x, y).R;
                    covered += r / 255.0;
                    between += r is > 8 and < 247 ? 1 : 0;
                }

                edges.Add((y, covered));
                partial.Add(between);
            }

            Raylib.UnloadImage(image);
            return (edges, partial);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(slide);
            Raylib.UnloadTexture(mask);
        }
    }

    private static (double Slope, double Offset) Fit(List<(double Row, double X)> points)
    {
        var (mr, mx) = (points.Average(p => p.Row), points.Average(p => p.X));
        var slope = points.Sum(p => (p.Row - mr) * (p.X - mx)) / points.Sum(p => (p.Row - mr) * (p.Row - mr));
        return (slope, mx - (slope * mr));
    }
}
