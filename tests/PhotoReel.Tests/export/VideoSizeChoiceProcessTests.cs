using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

/// <summary>
/// The video's size changed on the rendering screen while the live window renders, in the real
/// program: the sizes are what is looked at, so these render at full size. Each size in a class
/// of its own (<see cref="FullHdChoiceProcessTests"/>), so the two run beside each other.
/// </summary>
[LongRunning]
public sealed class VideoSizeChoiceProcessTests
{
    [DisplayFact]
    public void Picking_720p_while_the_live_window_renders_full_hd_leaves_one_whole_720p_video() =>
        PickWhileRendering("size720p", 720, 1280, "--size", "1080x1920");

    /// <summary>The other size picked on the rendering screen three seconds into the recording (and the question that asks first answered yes).</summary>
    internal static void PickWhileRendering(string control, int width, int height, params string[] start)
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        var track = Tracks.Tone(dir, "track.wav", 30);
        var args = LiveExportProcessTests.Args(dir, root, [.. start, "--press", "save@1", "--press", control + "@4", "--press", "discard@4.2", "--music", track]);
        var (code, stdout, err) = AppProcess.Run(args, LiveExportProcessTests.SmallWindow, timeoutSeconds: 240);
        Assert.True(code == 0, err);
        var video = stdout.Trim()["Video saved: ".Length..];
        Assert.Equal(new[] { video }, LiveExportProcessTests.VideosFolder(root)); // the thrown-away render left neither its name nor its parts
        var log = File.ReadAllLines(dir.File("run.log"));
        var recordings = log.Where(l => l.StartsWith("Recorder: recording ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, recordings.Count);
        Assert.DoesNotContain($" {width}x{height} ", recordings[0], StringComparison.Ordinal);
        Assert.Contains($" {width}x{height} ", recordings[1], StringComparison.Ordinal);
        Assert.Contains(log, l => l.StartsWith("Recorder: aborted after", StringComparison.Ordinal));
        Assert.Contains("Recorder: 1020 frames written, 0 repeated, 0 dropped, 44.1 kHz audio 17.0 s", log);
        var stream = Probe.Of(video).Stream("video");
        Assert.Equal((width, height), (stream.GetProperty("width").GetInt32(), stream.GetProperty("height").GetInt32()));
        Assert.InRange(Probe.Of(video).Duration, 16.95, 17.05);
    }
}
