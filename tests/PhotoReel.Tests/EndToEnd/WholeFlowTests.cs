using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.EndToEnd;

/// <summary>
/// The whole flow as a user goes through it in the live window: sliders, effects, a text, save,
/// the export, the share step; then the video taken apart as the user would look at it. What it
/// looks at are colours and places, so the video is made small.
/// </summary>
[LongRunning]
public sealed class WholeFlowTests
{
    // Six photos of clearly different colours; the kept effect is the negative, so photo k shows as 255 - colour.
    private static readonly (byte R, byte G, byte B)[] Colours =
    {
        (220, 40, 40), (40, 200, 60), (40, 60, 220), (210, 200, 40), (200, 40, 200), (40, 190, 200),
    };

    [DisplayFact]
    public void Six_photos_a_track_an_effect_and_a_text_make_a_26_second_video_with_everything_in_it()
    {
        using var dir = new TempFolder();
        var photos = Colours.Select((c, i) =>
        {
            using var canvas = new PictureCanvas(720, 1280);
            canvas.FillRect(0, 0, 720, 1280, Color.FromBytes(c.R, c.G, c.B));
            var path = dir.File($"photo{i + 1}.png");
            canvas.SavePng(path);
            return path;
        }).ToList();
        var track = Tracks.Tone(dir, "track.m4a", 40);
        var root = dir.File("root");
        var args = new List<string>
        {
            "--music", track, "--size", AppProcess.SmallSize, "--no-share", "--storage-root", root, "--log", dir.File("run.log"), "--theme", "Simple Dissolve",
            "--set", "beatSlider=6@1", "--set", "particleSlider=2@1.2",
            "--press", "fire@1.5", "--press", "none@2", "--press", "negative@2.5",
            "--press", "textButton@3", "--keys", "Hello@3.3", "--press", "ok@3.6",
            "--press", "save@4",
        };
        args.AddRange(photos);
        var (code, stdout, err) = AppProcess.Run(args, timeoutSeconds: 600);
        Assert.True(code == 0, err);
        var video = stdout.Trim()["Video saved: ".Length..];
        Assert.True(File.Exists(video), stdout);
        var log = File.ReadAllLines(dir.File("run.log"));
        Assert.Contains("TExtInputHello", log);
        Assert.Contains("Audio is not empty", log);

        var probe = Probe.Of(video);
        Assert.Equal(1, probe.StreamCount("video"));
        Assert.Equal(1, probe.StreamCount("audio"));
        Assert.InRange(probe.Duration, 25.8, 26.2); // 24 s for six photos and the 2 s splash

        // Photo k is on screen from about 4 k - 3 s into the video (the theme restarts a second before recording).
        for (var k = 1; k <= 6; k++)
        {
            var frame = Frames.Load(Probe.FrameAt(video, (4 * k) - 3, dir.File($"photo{k}.png.frame.png")));
            var (r, g, b) = Median(frame, Scaled(frame, (260, 300, 200, 200)));
            var c = Colours[k - 1];
            Assert.True(Near(r, 255 - c.R) && Near(g, 255 - c.G) && Near(b, 255 - c.B), $"photo {k} at {(4 * k) - 3} s: {r},{g},{b}");
        }

        var withText = Frames.Load(Probe.FrameAt(video, 2, dir.File("text.png")));
        Assert.True(BrightShare(withText, Scaled(withText, (160, 960, 400, 110))) > 0.05, "the text is not on the picture");
        var splash = Frames.Load(Probe.FrameAt(video, 25, dir.File("splash.png")));
        Assert.InRange(Frames.MeanLuma(splash, Scaled(splash, (0, 0, 720, 300))), 0, 0.12);
        Assert.True(AudioRms(video) > 0.05, "the music is not in the video");
    }

    private static bool Near(int value, int expected) => Math.Abs(value - expected) <= 40;

    /// <summary>A region given in the 720 x 1280 frame, in the pixels of this one.</summary>
    private static (int X, int Y, int W, int H) Scaled(DecodedImage frame, (int X, int Y, int W, int H) r)
    {
        var s = frame.Width / 720.0;
        return ((int)(r.X * s), (int)(r.Y * s), (int)(r.W * s), (int)(r.H * s));
    }

    /// <summary>
    /// Reads every second pixel both ways, so a 200x200 patch gives 10,000 samples, and takes the
    /// median of each channel on its own. The rectangle must lie inside the image.
    /// </summary>
    private static (int R, int G, int B) Median(DecodedImage image, (int X, int Y, int W, int H) r)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        for (var y = r.Y; y < r.Y + r.H; y += 2)
        {
            for (var x = r.X; x < r.X + r.W; x += 2)
            {
                var i = ((y * image.Width) + x) * 4;
                rs.Add(image.Rgba[i]);
                gs.Add(image.Rgba[i + 1]);
                bs.Add(image.Rgba[i + 2]);
            }
        }

        int M(List<int> l) => l.OrderBy(v => v).ElementAt(l.Count / 2);
        return (M(rs), M(gs), M(bs));
    }

    /// <summary>
    /// A pixel counts only if all three channels exceed 235. For the 400x110 text box, the 5% asked
    /// for above is 2,200 pixels.
    /// </summary>
    private static double BrightShare(DecodedImage image, (int X, int Y, int W, int H) r)
    {
        var bright = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                if (image.Rgba[i] > 235 && image.Rgba[i + 1] > 235 && image.Rgba[i + 2] > 235)
                {
                    bright++;
                }
            }
        }

        return (double)bright / (r.W * r.H);
    }

    private static double AudioRms(string video)
    {
        // Ten seconds from second 5 on, as mono 16-bit samples at 8,000 Hz: about 160,000 bytes on
        // standard output.
        var (_, bytes, _) = Tool.Run("ffmpeg", "-v", "error", "-ss", "5", "-t", "10", "-i", video, "-f", "s16le", "-ac", "1", "-ar", "8000", "-");
        double sum = 0;
        for (var i = 0; i + 1 < bytes.Length; i += 2)
        {
            var s = BitConverter.ToInt16(bytes, i) / 32768.0;
            sum += s * s;
        }

        // With no samples this gives 0 instead of dividing by zero, so a silent or missing track
        // fails the caller's assertion.
        return Math.Sqrt(sum / Math.Max(1, bytes.Length / 2));
    }
}
