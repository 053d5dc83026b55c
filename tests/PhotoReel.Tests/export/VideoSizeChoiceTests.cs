using PhotoReel.Export;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

/// <summary>The rendering screen's size choice on the headless screen: a new size throws the render away and starts it again.</summary>
[Collection("Screen")]
public sealed class VideoSizeChoiceTests
{
    private static ScreenHarness SavingScreen(TempFolder dir)
    {
        var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        screen.H.Frames(1);
        // The 30 s tone is longer than the 17 s video, and the text after '?' gives the load mode.
        screen.S.Audio.GetAudioClip(Tracks.Tone(dir, "t.wav", 30) + "?offline");
        screen.H.Frames(2);
        Assert.True(screen.S.Buttons["save"].Click());
        return screen;
    }

    /// <summary>
    /// Steps whole frames, so the scene can end up to a frame past sceneTime. The 1e-9 keeps
    /// rounding in the summed frame times from costing an extra frame. A quit request ends the loop
    /// early.
    /// </summary>
    private static void RunUntil(Harness h, double sceneTime)
    {
        while (h.SceneTime < sceneTime - 1e-9 && !h.Host.QuitRequested)
        {
            h.Frames(1);
        }
    }

    [Theory]
    [InlineData(0.5)] // before the recording has started
    [InlineData(6.0)] // while it records
    [InlineData(16.5)] // over the closing splash
    public void Full_hd_picked_while_rendering_throws_the_render_away_and_makes_the_whole_video_at_that_size(double pickedAfterSave)
    {
        using var dir = new TempFolder();
        using var screen = SavingScreen(dir);
        var (h, s) = (screen.H, screen.S);
        RunUntil(h, h.SceneTime + pickedAfterSave);
        var splashWasUp = s.FullScreenSplash.ActiveSelf;
        Assert.True(s.Buttons["sizeFullHd"].Click());

        // Once frames are made, the switch asks first (and nothing is thrown away until the answer).
        Assert.Equal(pickedAfterSave >= 1, s.Confirm.Question == "Start the video again at Full HD?");
        Assert.All(screen.Recorders.Made, r => Assert.False(r.Aborted));
        if (s.Confirm.Question is not null)
        {
            Assert.True(s.Buttons["discard"].Click());
        }

        var picked = h.SceneTime;
        Assert.False(s.FullScreenSplash.ActiveSelf);
        Assert.Equal(pickedAfterSave > 15, splashWasUp);
        double? savedAt = null;
        while (!h.Host.QuitRequested && h.SceneTime < picked + 30)
        {
            h.Frames(1);
            savedAt ??= s.Recording.SavedPath is null ? null : h.SceneTime;
        }

        var made = screen.Recorders.Made;
        Assert.Equal(pickedAfterSave < 1 ? 1 : 2, made.Count);
        Assert.All(made.SkipLast(1), r => Assert.True(r.Aborted && !r.Finished, "the thrown-away recording was finished"));
        var video = made[^1];
        Assert.False(video.Aborted);
        Assert.Equal((1080, 1920, RecordingController.Bitrate(1080, 1920)), (video.Settings.Width, video.Settings.Height, video.Settings.Bitrate));
        Assert.Equal(17 * 60, video.FrameTimes.Count); // the whole video, from its first frame
        Assert.Equal(0, video.FrameTimes[0]);
        Assert.Equal(("openShareActivity", video.OutputPath), h.Bridge.Calls.Last());
        Assert.InRange(savedAt!.Value - picked, 18 - 0.02, 18 + 0.04); // the start's second, 15 s of slides, the 2 s splash
        Assert.Equal(3, h.Count("image controller fade")); // the photos loaded again for the new size
        Assert.Equal(VideoSizeChoice.FullHd, s.SizeChoice.Size);
    }

    [Fact]
    public void The_current_size_and_a_saved_video_leave_the_export_alone()
    {
        using var dir = new TempFolder();
        using var screen = SavingScreen(dir);
        var (h, s) = (screen.H, screen.S);
        RunUntil(h, h.SceneTime + 5);
        Assert.True(s.Buttons["size720p"].Click());
        Assert.Contains("video size: already 720x1280", h.Lines);
        var recorder = Assert.Single(screen.Recorders.Made);
        Assert.False(recorder.Aborted);

        // 5 s + 14 s = 19 s after the save, past the 18 s a whole export takes.
        RunUntil(h, h.SceneTime + 14);
        Assert.NotNull(s.Recording.SavedPath);
        Assert.False(s.Buttons["sizeFullHd"].Click()); // disabled: the video is made
        Assert.Same(recorder, Assert.Single(screen.Recorders.Made));
        Assert.Equal(VideoSizeChoice.Standard, s.SizeChoice.Size);
    }
}
