/*
 * Runs the program with a scripted save press and checks what the export leaves on disk, in the
 * log and on standard output. Args builds the shared command line and VideosFolder reads the
 * result folder. The first two tests use a live window without a fixed clock; the last uses a
 * hidden run with one. Cancelling ends differently from failing: a discarded export in the live
 * window exits with 0, a failed one in the hidden run with 3.
 */
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

/// <summary>Exports as the program makes them from a save press: in the live window, and scripted in a hidden run.</summary>
[LongRunning]
public sealed class LiveExportProcessTests
{
    internal static readonly Dictionary<string, string> SmallWindow = new() { ["PHOTOREEL_WINDOW_SIZE"] = "360x640" };

    /// <summary>
    /// Writes four photos into the folder and puts their paths last, after the options. Extra
    /// options go between the common ones and the photos, so an option's value is not separated
    /// from it.
    /// </summary>
    internal static List<string> Args(TempFolder dir, string root, params string[] extra)
    {
        var args = new List<string> { "--no-share", "--storage-root", root, "--log", dir.File("run.log") };
        args.AddRange(extra);
        args.AddRange(PhotoFiles.Make(dir, 4, 800, 600));
        return args;
    }

    /// <summary>
    /// Returns files and folders alike, and an empty array when the folder was never made, so
    /// callers need not tell the two cases apart.
    /// </summary>
    internal static string[] VideosFolder(string root)
    {
        var videos = Path.Combine(root, "Kestova", "Videos");
        return Directory.Exists(videos) ? Directory.GetFileSystemEntries(videos) : Array.Empty<string>();
    }

    [DisplayFact]
    public void Save_in_the_live_window_renders_every_frame_on_the_scene_clock()
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        var track = Tracks.Tone(dir, "track.wav", 30);
        var (code, stdout, err) = AppProcess.Run(Args(dir, root, "--size", AppProcess.SmallSize, "--press", "save@1", "--music", track), SmallWindow, timeoutSeconds: 240);
        Assert.True(code == 0, err);
        var video = stdout.Trim()["Video saved: ".Length..];
        Assert.Equal(new[] { video }, VideosFolder(root));
        var log = File.ReadAllLines(dir.File("run.log"));
        // 17 s at 60 frames a second is 1020. Zero repeated and dropped frames shows that the
        // speed of the real window did not leak into the video.
        Assert.Contains("Recorder: 1020 frames written, 0 repeated, 0 dropped, 44.1 kHz audio 17.0 s", log);
        Assert.Contains(err.Split('\n'), l => l.StartsWith("Rendered 17.0 s of video in ", StringComparison.Ordinal));
        Assert.InRange(Probe.Of(video).Duration, 16.95, 17.05);
    }

    [DisplayFact]
    public void Back_while_the_live_window_renders_leaves_nothing_behind()
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        // The save at 1 s leaves the recording well under way at 6 s; back then opens the question
        // and discard answers it 0.2 s later.
        var (code, stdout, err) = AppProcess.Run(Args(dir, root, "--size", AppProcess.SmallSize, "--press", "save@1", "--press", "back@6", "--press", "discard@6.2"), SmallWindow);
        Assert.True(code == 0, err);
        Assert.Empty(stdout);
        var log = File.ReadAllLines(dir.File("run.log"));
        Assert.Contains(log, l => l.StartsWith("Recorder: recording", StringComparison.Ordinal));
        Assert.Contains("press back", log);
        Assert.Empty(VideosFolder(root)); // neither the final name nor the hidden parts
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scripted_save_in_a_hidden_run_ends_with_a_video_or_exit_3(bool exportWorks)
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        // A screenshot taken before the save does not end the run early. Without ffmpeg on PATH
        // the export fails as the save is pressed, long after the launch checks.
        var shot = dir.File("shot.png");
        var env = exportWorks ? null : new Dictionary<string, string> { ["PATH"] = (Path.GetDirectoryName(Environment.ProcessPath) ?? "/usr/bin") + ":" + dir.Path };
        var (code, stdout, err) = AppProcess.Run(Args(dir, root, "--fixed-clock", "--size", AppProcess.SmallSize, "--press", "save@2", "--screenshot", "1:" + shot), env);
        // Checked in both cases, because the picture is taken at 1 s, before the save at 2 s can
        // succeed or fail.
        Assert.True(File.Exists(shot));
        if (exportWorks)
        {
            Assert.True(code == 0, err);
            Assert.StartsWith("Video saved: " + Path.Combine(root, "Kestova", "Videos", "KSW_"), stdout.Trim(), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(3, code);
            Assert.Empty(stdout);
            Assert.Contains("Export failed", File.ReadAllText(dir.File("run.log")), StringComparison.Ordinal);
        }
    }
}
