/*
 * Runs the data controller on a headless scene and looks at what it leaves behind: its fields, the
 * log lines, the calls to the host bridge and the request to quit. Screen builds a harness from
 * launch extras and adds the controller; a test then steps frames, because the launch values are
 * ready only after creation and the video length only after the first frame. The controller is
 * also reachable through a static Instance, so these tests share a collection, which xUnit runs
 * one test at a time. The last theory leaves the controller out and tests how a camera is fitted
 * to the screen.
 */
using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.HostLink;

[Collection("Screen")]
public sealed class DataControllerTests
{
    /// <summary>
    /// Null photos leave the list out of the extras, which is a different case from an empty list.
    /// The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static (Harness, DataController) Screen(string[]? photos, string? theme = "Simple Fade")
    {
        var h = new Harness(Harness.Extras(photos, theme));
        var d = h.Scene.CreateObject("data").AddComponent(new DataController());
        return (h, d);
    }

    /// <summary>
    /// Five to ten photos get four seconds each (6 give 24), four get 15 rather than 16, and a
    /// count outside 4 to 10 falls back to 20 with one log line.
    /// </summary>
    [Theory]
    [InlineData(3, 20, 1)]
    [InlineData(4, 15, 0)]
    [InlineData(5, 20, 0)]
    [InlineData(6, 24, 0)]
    [InlineData(10, 40, 0)]
    [InlineData(11, 20, 1)]
    [InlineData(1000, 20, 1)]
    public void Photo_count_gives_the_video_length(int photos, int seconds, int undecidedLines)
    {
        var (h, d) = Screen(Harness.Photos(photos));
        using (h)
        {
            // Opening the scene runs no frame, so the starting value of 15 can still be seen; the
            // next frame replaces it.
            h.Scene.Open();
            Assert.Equal(15, d.videoSeconds); // before the first frame
            h.Frames(1);
            Assert.Equal(seconds, d.videoSeconds);
            Assert.Equal(undecidedLines, h.Count("Image Size not Decided."));
        }
    }

    [Fact]
    public void Creation_reads_the_extras_and_writes_the_launch_line()
    {
        var (h, d) = Screen(Harness.Photos(5));
        using (h)
        {
            h.Frames(1);
            Assert.Same(d, DataController.Instance);
            Assert.Equal(("Simple Fade", "transition", 5, 1920, 1080), (d.themeName, d.themeType, d.imageSize, d.height, d.width));
            // The second line is the count, the height and the width with nothing between them: 5,
            // 1920 and 1080 give 519201080.
            Assert.Equal("ttttSimple Fade\n519201080", h.Lines[0]);
        }
    }

    [Fact]
    public void Empty_theme_name_puts_the_line_feed_right_after_tttt()
    {
        var (h, _) = Screen(Harness.Photos(4), theme: string.Empty);
        using (h)
        {
            h.Frames(1);
            Assert.Equal("tttt\n419201080", h.Lines[0]);
        }
    }

    [Fact]
    public void Missing_photo_list_stops_creation_quietly_reads_as_no_photos_and_the_first_frame_gives_20()
    {
        // Creation reads the sizes first and the list after them, so a missing list leaves the
        // height set, the count at 0 and the launch line unwritten.
        var (h, d) = Screen(null);
        using (h)
        {
            h.Frames(1);
            Assert.Equal(0, d.imageSize);
            Assert.Equal(1920, d.height); // read before the list was needed
            Assert.DoesNotContain(h.Lines, l => l.StartsWith("tttt", StringComparison.Ordinal));
            Assert.Empty(d.imagesArray!); // every reader sees no photos instead of failing
            Assert.DoesNotContain(h.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
            Assert.Equal(20, d.videoSeconds);
            Assert.Equal(1, h.Count("Image Size not Decided."));
        }
    }

    [Fact]
    public void A_second_controller_keeps_the_first_in_instance_but_reads_its_own_fields()
    {
        var (h, first) = Screen(Harness.Photos(6));
        using (h)
        {
            h.Frames(1);
            // Added to a scene that already runs, the second controller is created at once: its
            // count is read with no further frame.
            var second = h.Scene.CreateObject("data2").AddComponent(new DataController());
            Assert.Same(first, DataController.Instance);
            Assert.Equal(6, second.imageSize);
            Assert.Equal(2, h.Lines.Count(l => l.StartsWith("tttt", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Music_picker_call_carries_the_video_seconds()
    {
        var (h, d) = Screen(Harness.Photos(7));
        using (h)
        {
            h.Frames(1);
            d.OpenMusicActivity();
            // Seven photos at four seconds each give 28, sent as text. Without the frame before it
            // the call would still carry the starting 15.
            Assert.Equal(("selectAudio", "28"), Assert.Single(h.Bridge.Calls));
            Assert.Equal("ZezadavedSelectActivity class not null", h.Lines[^1]);
            Assert.False(h.Host.QuitRequested);
        }
    }

    [Theory]
    [InlineData("/videos/KSW_1.mp4")]
    [InlineData("")]
    public void Share_routine_calls_the_host_exactly_three_seconds_later_and_quits(string path)
    {
        var (h, d) = Screen(Harness.Photos(4));
        using (h)
        {
            h.RunUntil(1.0);
            // The routine is started by its name as a string, so renaming the method breaks this
            // call without a compile error.
            d.StartRoutine("StartShareScreenAfterTime", path);
            // Started at 1.0 s, the call is due at 4.0 s. Stopping one frame of 1/60 s short shows
            // that it does not come early.
            h.RunUntil(4.0 - (1.0 / 60));
            Assert.Empty(h.Bridge.Calls);
            h.Frames(1);
            Assert.Equal(4.0, h.SceneTime, 9);
            Assert.Equal(("openShareActivity", path), Assert.Single(h.Bridge.Calls));
            Assert.True(h.Host.QuitRequested);
            Assert.Equal(new[] { "zarvelo.AndroidBridge" }, h.Host.Calls.Select(c => c.ClassName));
        }
    }

    [Fact]
    public void Match_to_height_twice_stays_at_one()
    {
        var (h, d) = Screen(Harness.Photos(4));
        using (h)
        {
            // The canvas and its scaler sit on one object because the controller is handed only
            // the canvas, yet it is the scaler that changes.
            var canvasObject = h.Scene.CreateObject("themeUi");
            d.themeUiCanvas = canvasObject.AddComponent(new Canvas());
            var scaler = canvasObject.AddComponent(new CanvasScaler());
            h.Frames(1);
            d.changeMatchtoHeight();
            d.changeMatchtoHeight();
            Assert.Equal(1f, scaler.MatchWidthOrHeight);
        }
    }

    /// <summary>
    /// On 1080x2400 a 9:16 picture is 1920 high, 0.8 of the screen, so 0.1 stays free above and
    /// below; on 1200x1920 it is 1080 wide, 0.9, with 0.05 at each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 2400, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(1200, 1920, 0.05f, 0f, 0.9f, 1f)]
    public void Camera_viewport_is_fitted_to_nine_by_sixteen_once(int w, int hgt, float x, float y, float vw, float vh)
    {
        using var h = new Harness(screenWidth: w, screenHeight: hgt);
        var cameraObject = h.Scene.CreateObject("camera");
        var camera = cameraObject.AddComponent(new Camera());
        cameraObject.AddComponent(new CameraResolution());
        h.Frames(1);
        var v = camera.Viewport;
        Assert.Equal((x, y, vw, vh), (Round(v.X), Round(v.Y), Round(v.Width), Round(v.Height)));
        h.Context.Screen.Width = 500; // later size changes do not move it
        h.Frames(3);
        Assert.Equal(v, camera.Viewport);
    }

    /// <summary>
    /// Viewport parts come from float divisions whose last bits can differ from the literals; five
    /// places make the tuples comparable.
    /// </summary>
    private static float Round(float f) => MathF.Round(f, 5);
}
