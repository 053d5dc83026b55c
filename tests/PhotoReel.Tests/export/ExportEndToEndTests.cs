/*
 * Launches the program with a fixed clock and --export, then judges it from outside by exit code,
 * standard output, log and the files under the storage root. The successful run is measured with
 * ffprobe and by the colours of two extracted frames. The other two runs, one without ffmpeg and
 * one cancelled midway, must exit with 3, print nothing and leave the videos folder empty or
 * absent.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

/// <summary>The whole export as a user runs it: the launcher, the real recorder, ffprobe on the result.</summary>
[LongRunning]
public sealed class ExportEndToEndTests
{
    private static string[] Photos(TempFolder dir, int count) => PhotoFiles.Make(dir, count, 800, 600);

    [DisplayFact]
    public void Four_photos_export_a_17_second_h264_video_with_music_that_ends_on_the_splash()
    {
        using var dir = new TempFolder();
        // The tone lasts 30 s, longer than the 17 s video, so the music does not run out before
        // the picture ends.
        var track = Tracks.Tone(dir, "track.ogg", 30);
        var root = dir.File("root");
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--storage-root", root, "--music", track, "--log", dir.File("run.log") };
        args.AddRange(Photos(dir, 4));
        var (code, stdout, err) = AppProcess.Run(args, timeoutSeconds: 240);
        Assert.True(code == 0, err);
        var saved = stdout.Trim();
        Assert.StartsWith("Video saved: " + Path.Combine(root, "Kestova", "Videos", "KSW_"), saved, StringComparison.Ordinal);
        var video = saved["Video saved: ".Length..];
        Assert.Equal(new[] { video }, Directory.GetFiles(Path.GetDirectoryName(video)!)); // no temporary file left

        var probe = Probe.Of(video);
        var v = probe.Stream("video");
        var a = probe.Stream("audio");
        Assert.Equal(("h264", 720, 1280, "60/1", "yuv420p"), (v.GetProperty("codec_name").GetString(), v.GetProperty("width").GetInt32(), v.GetProperty("height").GetInt32(), v.GetProperty("r_frame_rate").GetString(), v.GetProperty("pix_fmt").GetString()));
        Assert.Equal("aac", a.GetProperty("codec_name").GetString());
        Assert.InRange(probe.Duration, 16.9, 17.1);
        // Sound and picture may differ in length by one frame plus 0.03 s, about 0.047 s in all.
        Assert.True(Math.Abs(Probe.Seconds(v, "duration") - Probe.Seconds(a, "duration")) <= (1.0 / 60) + 0.03);

        var photo1 = Frames.Load(Probe.FrameAt(video, 2, dir.File("at2.png")));
        // A 200 by 200 square around the middle of the 720 by 1280 frame: 260 + 100 = 360 and 540
        // + 100 = 640.
        var centre = (X: 260, Y: 540, W: 200, H: 200);
        var shade = PhotoFiles.Shade(1);
        // Shade gives channels from 0 to 1 and the image holds bytes, hence the factor 255. The
        // margin of 14 levels leaves room for what lossy encoding does to a flat colour.
        Assert.InRange(MeanChannel(photo1, centre, 0), (shade.R * 255) - 14, (shade.R * 255) + 14);
        var splash = Frames.Load(Probe.FrameAt(video, 16.5, dir.File("at16.png")));
        Assert.InRange(Frames.MeanLuma(splash, (0, 0, 720, 300)), 0, 0.12); // the dark splash, not a photo
    }

    [DisplayFact]
    public void Without_ffmpeg_the_export_fails_at_once_with_exit_3_and_no_file()
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--size", AppProcess.SmallSize, "--storage-root", root, "--log", dir.File("run.log") };
        args.AddRange(Photos(dir, 4));
        // PATH is cut down to the folder of the running process and the temporary folder, so the
        // launcher can still be found but ffmpeg cannot. The test relies on neither folder holding
        // an ffmpeg.
        var dotnetDir = Path.GetDirectoryName(Environment.ProcessPath) ?? "/usr/bin";
        var (code, stdout, err) = AppProcess.Run(args, new Dictionary<string, string> { ["PATH"] = dotnetDir + ":" + dir.Path }, timeoutSeconds: 120);
        Assert.Equal(3, code);
        Assert.Empty(stdout);
        Assert.Contains("ffmpeg", File.ReadAllText(dir.File("run.log")), StringComparison.Ordinal);
        // The folder may be missing or present but empty, since the failure may come before or
        // after it is created.
        Assert.True(!Directory.Exists(Path.Combine(root, "Kestova", "Videos")) || Directory.GetFiles(Path.Combine(root, "Kestova", "Videos")).Length == 0);
    }

    [DisplayFact]
    public void Back_during_the_export_leaves_nothing_behind_and_exits_3()
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        // Back asks first while the video renders; the second back says yes.
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--size", AppProcess.SmallSize, "--storage-root", root, "--log", dir.File("run.log"), "--press", "back@6", "--press", "back@6.2" };
        args.AddRange(Photos(dir, 4));
        var (code, stdout, _) = AppProcess.Run(args, timeoutSeconds: 120);
        Assert.Equal(3, code);
        Assert.Empty(stdout);
        var log = File.ReadAllLines(dir.File("run.log"));
        Assert.Contains(log, l => l.StartsWith("Recorder: recording", StringComparison.Ordinal)); // it had started
        Assert.Contains("asked: Stop rendering and leave?", log);
        var videos = Path.Combine(root, "Kestova", "Videos");
        // Lists folders as well as files, so a leftover working folder would fail the test too.
        Assert.Empty(Directory.Exists(videos) ? Directory.GetFileSystemEntries(videos) : Array.Empty<string>());
    }

    /// <summary>
    /// Averages one channel (0 is red) over a rectangle, in byte levels from 0 to 255. The
    /// rectangle must lie inside the image and have an area: a column past the right edge would
    /// read from the next row, and an empty rectangle gives NaN.
    /// </summary>
    private static double MeanChannel(DecodedImage image, (int X, int Y, int W, int H) r, int channel)
    {
        double sum = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                // Pixels are stored row by row, four bytes each. In a 720 wide image, x 260 and y
                // 540 give (540 * 720 + 260) * 4 = 1556240 for red.
                sum += image.Rgba[(((y * image.Width) + x) * 4) + channel];
            }
        }

        return sum / (r.W * r.H);
    }
}
