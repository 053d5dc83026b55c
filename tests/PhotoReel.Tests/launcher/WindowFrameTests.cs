/*
 * Runs the composed screen frame by frame against a RecordingWindow that counts what it is asked
 * to draw and show. Step advances one frame and turns the change in those counters into a Frame
 * record; the tests collect these records and check rules over the list. Two tests also drive a
 * wall clock by hand, through a captured variable that has to move before each Step, so that
 * preview pacing does not depend on the speed of the machine.
 */
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

/// <summary>
/// The window's stages of the frame (render, screenshots, present) as the composition runs them,
/// on a recording window: a frame is drawn as far as somebody sees or records it, and no further.
/// </summary>
[Collection("Screen")]
public sealed class WindowFrameTests
{
    /// <summary>What one frame asked of the window.</summary>
    private readonly record struct Frame(double At, bool Whole, bool LayerOnly, bool Shown, int Fps, bool Recording, bool RendersExport);

    /// <summary>
    /// Works from differences in the window's running counters, so it must run exactly one frame
    /// between the two readings. A layer-only draw is taken out of Whole, which keeps the two flags
    /// from both being true.
    /// </summary>
    private static Frame Step(ScreenHarness screen, RecordingWindow window)
    {
        var (drawn, layerOnly, shown) = (window.Drawn, window.LayerOnly, window.Shown);
        screen.H.Frames(1);
        var layer = window.LayerOnly - layerOnly == 1;
        return new Frame(screen.H.SceneTime, window.Drawn - drawn == 1 && !layer, layer, window.Shown - shown == 1, window.TargetFps,
            screen.S.Recording.isRecordingStarted, screen.Composition.ExportClock.RendersExport);
    }

    [Fact]
    public void A_hidden_window_draws_the_whole_frame_only_for_a_screenshot_and_the_layer_only_while_recording()
    {
        using var dir = new TempFolder();
        var window = new RecordingWindow(visible: false);
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)), window: window);
        var shot = dir.File("shot.png");
        // The screenshot is due at 0.5 s and the save key at 1.0 s, so the one whole frame falls
        // before recording starts and the two causes of drawing can be told apart.
        screen.Composition.Screenshots.Add(0.5, shot);
        screen.Composition.Script.Press("save", 1.0);
        var frames = new List<Frame>();
        while (screen.H.SceneTime < 3)
        {
            frames.Add(Step(screen, window));
        }

        var whole = Assert.Single(frames, f => f.Whole);
        // Scene time is a sum of frame steps and may land a hair under 0.5, hence the small
        // tolerance when looking for the first frame that is due.
        Assert.Equal(frames.First(f => f.At >= 0.5 - 1e-9), whole);
        Assert.True(File.Exists(shot));
        Assert.Contains("screenshot " + shot, screen.H.Lines);
        Assert.Contains(frames, f => f.Recording);
        // Equality checks both directions: a recording frame draws the layer, and a frame outside
        // the recording, the screenshot frame included, does not.
        Assert.All(frames, f => Assert.Equal(f.Recording, f.LayerOnly));
        Assert.DoesNotContain(frames, f => f.Shown);
    }

    [Fact]
    public void A_live_window_shows_every_frame_and_while_an_export_renders_about_fifteen_previews_a_second()
    {
        const double WallPerFrame = 0.01; // rendering on the scene clock goes faster than real time
        var window = new RecordingWindow(visible: true);
        var wall = 0.0;
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)), clock: new BusyRealClock(1.0 / 60), window: window, adjust: s => s with { WallSeconds = () => wall });
        screen.Composition.Script.Press("save", 1.0);
        var frames = new List<Frame>();
        var walls = new List<double>();
        // Goes on past the save until 30 live frames after 1.5 s are in the list, so the live rule
        // is also tested on frames outside the export.
        while (screen.S.Recording.SavedPath is null || frames.Count(f => !f.RendersExport && f.At > 1.5) < 30)
        {
            wall += WallPerFrame;
            walls.Add(wall);
            frames.Add(Step(screen, window));
            Assert.True(frames.Count < 5000, "the export never finished");
        }

        // Frames and wall readings were added in pairs, so the same index joins each frame to its
        // real time.
        var rendering = frames.Select((f, i) => (Frame: f, Wall: walls[i])).Where(f => f.Frame.RendersExport).ToList();
        Assert.NotEmpty(rendering);
        Assert.All(frames.Where(f => !f.RendersExport), f => Assert.True(f is { Whole: true, Shown: true, Fps: 60 }, $"live frame at {f.At:0.000} s: {f}"));

        // While it renders: unpaced, a preview at least 1/15 s of real time after the last, the
        // other frames drawn only as far as the recorder takes them, or not at all before it starts.
        var previews = rendering.Where(f => f.Frame.Shown).Select(f => f.Wall).ToList();
        // Wall time moves in steps of 0.01 s, so a preview due after 0.0667 s appears on the
        // seventh step, at 0.07 s. The upper bound therefore allows one extra step.
        Assert.All(previews.Zip(previews.Skip(1)), p => Assert.InRange(p.Second - p.First, (1.0 / 15) - 1e-9, (1.0 / 15) + WallPerFrame));
        Assert.All(rendering.Where(f => f.Frame.Shown), f => Assert.True(f.Frame is { Whole: true, Fps: 0 }, f.Frame.ToString()));
        Assert.All(rendering.Where(f => !f.Frame.Shown), f => Assert.True(!f.Frame.Whole && f.Frame.LayerOnly == f.Frame.Recording, f.Frame.ToString()));
        // Without this, the rule above would also pass if no frame had ever reached the recorder.
        Assert.Contains(rendering, f => f.Frame.LayerOnly);
    }

    [Fact]
    public void While_the_file_is_finished_the_live_window_goes_on_in_real_time_saying_so()
    {
        var window = new RecordingWindow(visible: true);
        var wall = 0.0;
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)), clock: new BusyRealClock(1.0 / 60), window: window, adjust: s => s with { WallSeconds = () => wall });
        // Keeps the recorder from completing its file until Complete is called below, which holds
        // the finishing stage open long enough to observe.
        screen.Recorders.HoldCompletion = true;
        screen.Composition.Script.Press("save", 1.0);
        var (h, s) = (screen.H, screen.S);
        while (screen.Recorders.Made.Count == 0 || !screen.Recorders.Made[0].Finished)
        {
            wall += 0.01;
            Step(screen, window);
            Assert.True(h.SceneTime < 60, "the recording never stopped");
        }

        // The encoder completes the file meanwhile: every frame is shown, live, and says so.
        var finishing = Enumerable.Range(0, 30).Select(_ =>
        {
            wall += 1.0 / 60;
            return (Frame: Step(screen, window), Status: s.RenderingStatus.Text);
        }).ToList();
        Assert.All(finishing, f => Assert.True(f.Frame is { Shown: true, Fps: 60, RendersExport: false } && f.Status == "Finishing the video\u2026", f.ToString()));
        // Thirty frames span 29 intervals of 1/60 s, about 0.48 s, so 0.4 leaves some room.
        Assert.True(finishing[^1].Frame.At > finishing[0].Frame.At + 0.4, "scene time stood still");

        screen.Recorders.Made[0].Complete();
        Step(screen, window);
        Step(screen, window);
        var video = screen.Recorders.Made[0].OutputPath;
        Assert.Equal("Saved " + Path.GetFileName(video), s.RenderingStatus.Text);
        Assert.Equal("in " + Path.GetDirectoryName(video), s.RenderingStatus.SceneObject.Parent!.FindChild("detail")!.GetComponent<Platform.Ui.Label>()!.Text);
    }
}
