/*
 * Runs the program twice on the same photos, at its default size and at 1080 x 1920, and compares
 * a screenshot from the same moment of each run. The large picture is scaled back down first, so
 * both have the same pixel grid.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.EndToEnd;

/// <summary>--size: the same screen drawn at Full HD, every layer at that size.</summary>
[Collection("Screen")]
public sealed class FrameSizeTests
{
    [DisplayFact]
    public void A_full_hd_frame_is_the_usual_frame_at_one_and_a_half_times_the_pixels()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4, 640, 480);
        DecodedImage Shot(string name, params string[] size)
        {
            var file = dir.File(name);
            // The fixed clock and the equal time make the shots comparable; the picture is taken
            // at 1.5 s, before the run quits at 1.6 s.
            var args = new List<string> { "--fixed-clock", "--quit-after", "1.6", "--screenshot", "1.5:" + file, "--log", dir.File(name + ".log") };
            args.AddRange(size);
            args.AddRange(photos);
            var (code, _, err) = InProcessRun.Run(args);
            Assert.True(code == 0, err);
            return Frames.Load(file);
        }

        var usual = Shot("usual.png");
        var large = Shot("large.png", "--size", "1080x1920");
        Assert.Equal((720, 1280), (usual.Width, usual.Height));
        Assert.Equal((1080, 1920), (large.Width, large.Height));

        // Scaled back down it shows the same screen: only edges (text, glyphs made larger) may differ.
        var back = ImageDecoder.Resize(large, 720, 1280);
        var all = (0, 0, 720, 1280);
        Assert.True(Frames.MeanDifference(usual, back, all) < 4, $"mean difference {Frames.MeanDifference(usual, back, all):0.00}");
        // Checked on its own because a difference confined to the preview could be thinned out in
        // the mean over the whole frame.
        Assert.True(Frames.MeanDifference(usual, back, Frames.Preview) < 4, $"preview difference {Frames.MeanDifference(usual, back, Frames.Preview):0.00}");
    }
}
