using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Slides;

/// <summary>Landscape photos in the window: covering the picture and moving, or whole over their blurred copy.</summary>
[Collection("Screen")]
public sealed class FramingDisplayTests
{
    [DisplayFact]
    public void A_landscape_photo_covers_the_whole_picture_and_pans_and_fit_keeps_it_whole_and_still()
    {
        using var dir = new TempFolder();
        var photos = Enumerable.Range(1, 4).Select(i =>
        {
            // 3:2, red to blue from left to right: the colour in view tells where the crop is.
            using var canvas = new PictureCanvas(900, 600);
            for (var x = 0; x < 900; x += 10)
            {
                canvas.FillRect(x, 0, 10, 600, Color.FromBytes((byte)(230 - (x / 5)), 80, (byte)(50 + (x / 5))));
            }

            var path = dir.File($"p{i}.png");
            canvas.SavePng(path);
            return path;
        }).ToArray();

        DecodedImage[] Shots(string framing)
        {
            var args = new List<string> { "--fixed-clock", "--framing", framing, "--log", dir.File(framing + ".log"), "--quit-after", "2.1" };
            foreach (var t in new[] { "1", "2" })
            {
                args.AddRange(new[] { "--screenshot", $"{t}:{dir.File($"{framing}-{t}.png")}" });
            }

            args.AddRange(photos);
            var (code, _, err) = InProcessRun.Run(args, new Dictionary<string, string> { ["PHOTOREEL_NO_DECORATIONS"] = "1" });
            Assert.True(code == 0, err);
            return new[] { Frames.Load(dir.File($"{framing}-1.png")), Frames.Load(dir.File($"{framing}-2.png")) };
        }

        var (x, y, w, h) = Frames.Preview;
        var top = (x, y + 4, w, 40);
        var middle = (x, y + (h / 2) - 20, w, 40);
        var bottom = (x, y + h - 44, w, 40);

        var cover = Shots("cover");
        foreach (var shot in cover)
        {
            // The photo itself from the top edge of the picture to the bottom: no bands.
            Assert.InRange(Frames.MeanDifference(shot, Shifted(shot, top, middle), middle), 0, 6);
            Assert.InRange(Frames.MeanDifference(shot, Shifted(shot, bottom, middle), middle), 0, 6);
        }

        Assert.True(Frames.MeanDifference(cover[0], cover[1], middle) > 4, "the photo did not move between 1 s and 2 s");

        var fit = Shots("fit");
        Assert.True(Frames.MeanDifference(fit[0], Shifted(fit[0], top, middle), middle) > 20, "fit: no dimmed band above the photo");
        Assert.InRange(Frames.MeanDifference(fit[0], fit[1], Frames.Preview), 0, 0.01);
    }

    /// <summary>A copy of the frame whose <paramref name="to"/> region holds the pixels of <paramref name="from"/>, for comparing two regions.</summary>
    private static DecodedImage Shifted(DecodedImage frame, (int X, int Y, int W, int H) from, (int X, int Y, int W, int H) to)
    {
        var rgba = (byte[])frame.Rgba.Clone();
        for (var row = 0; row < to.H; row++)
        {
            Array.Copy(frame.Rgba, (((from.Y + row) * frame.Width) + from.X) * 4, rgba, (((to.Y + row) * frame.Width) + to.X) * 4, to.W * 4);
        }

        return new DecodedImage(frame.Width, frame.Height, rgba);
    }
}
