/*
 * Checks that a render under way is not given up without the user's word when new files or a close
 * request arrive. Rendering brings a screen to the point where its recording has started. Each
 * test then hands files to DroppedFiles or sets a flag on the window, reads the question from
 * Confirm, and either answers it with the keep or discard button or lets the render run on. Time
 * here is scene time, advanced by running frames.
 */
using PhotoReel.Launcher;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Screen;

/// <summary>A track or photos arriving during a render, on the headless screen: asked about, and taken only by starting the render again.</summary>
[Collection("Screen")]
public sealed class WorkGuardTests
{
    /// <summary>
    /// The caller owns the returned screen and disposes it. A test passes its own window only when
    /// it needs to change the window's state later.
    /// </summary>
    private static ScreenHarness Rendering(TempFolder dir, out string given, RecordingWindow? window = null)
    {
        var screen = new ScreenHarness(Harness.Extras(PhotoFiles.Make(dir, 4)), window: window);
        // At 30 s the track outlasts the 17 s video, so the render does not depend on the music
        // looping.
        given = Tracks.Tone(dir, "given.wav", 30);
        screen.H.Frames(1);
        screen.S.Audio.GetAudioClip(given + "?offline");
        screen.H.Frames(2);
        Assert.True(screen.S.Buttons["save"].Click());
        screen.H.RunUntil(screen.H.SceneTime + 3); // the recording under way
        Assert.True(screen.S.Recording.isRecordingStarted);
        return screen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_track_dropped_during_a_render_is_taken_only_by_starting_the_render_again(bool startAgain)
    {
        using var dir = new TempFolder();
        using var screen = Rendering(dir, out var given);
        var (h, s) = (screen.H, screen.S);
        var dropped = Tracks.Tone(dir, "dropped.wav", 30, frequency: 880);
        new DroppedFiles(screen.Composition).Handle([dropped]);
        Assert.Equal("Start the video again with \u201Cdropped\u201D?", s.Confirm.Question);
        Assert.DoesNotContain("KKKK1" + dropped + "?offline", h.Lines); // nothing loads while it asks

        Assert.True(s.Buttons[startAgain ? "discard" : "keep"].Click());
        // The host asks to quit once the video is done. The limit of 120 scene seconds keeps a
        // render that never ends from hanging the test.
        while (!h.Host.QuitRequested && h.SceneTime < 120)
        {
            h.Frames(1);
        }

        var made = screen.Recorders.Made;
        // Starting again makes a second recorder and aborts the first; keeping leaves one
        // recorder, so the first and last entries are then the same.
        Assert.Equal(startAgain ? 2 : 1, made.Count);
        Assert.Equal(startAgain, made[0].Aborted);
        Assert.False(made[^1].Aborted);
        // 17 s at 60 frames a second is 1020 frames. A restarted video must reach the full count
        // by itself, with nothing carried over from the aborted one.
        Assert.Equal(17 * 60, made[^1].FrameTimes.Count); // the video whole, from its first frame
        Assert.Equal(startAgain ? dropped : given, s.Audio.mp3Path);
        // The given track loads once in both cases, and the dropped one adds a second load only
        // after the user agrees.
        Assert.Equal(startAgain ? 2 : 1, h.Lines.Count(l => l.StartsWith("Audio loaded: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Photos_dropped_during_a_render_start_the_screen_again_only_when_the_user_says_so()
    {
        using var dir = new TempFolder();
        using var screen = Rendering(dir, out _);
        var (h, s) = (screen.H, screen.S);
        var drops = new DroppedFiles(screen.Composition);
        var photos = PhotoFiles.Make(dir, 5, 80, 60);
        drops.Handle(photos);
        Assert.Equal("Start again with the 5 photos dropped?", s.Confirm.Question);
        Assert.Null(drops.RestartWithPhotos);
        Assert.True(s.Buttons["keep"].Click());
        Assert.False(h.Host.QuitRequested);

        // The same drop is made again after a refusal: declining once must not stop the question
        // from being asked the next time.
        drops.Handle(photos);
        Assert.True(s.Buttons["discard"].Click());
        Assert.Equal(photos, drops.RestartWithPhotos);
        // Accepting does not swap the photos in the running screen. It leaves their paths in
        // RestartWithPhotos and asks the host to quit, so both have to be set.
        Assert.True(h.Host.QuitRequested);
    }

    [Fact]
    public void A_question_about_starting_again_goes_when_the_render_reaches_its_end_first()
    {
        using var dir = new TempFolder();
        using var screen = Rendering(dir, out _);
        var (h, s) = (screen.H, screen.S);
        new DroppedFiles(screen.Composition).Handle([Tracks.Tone(dir, "late.wav", 30)]);
        Assert.NotNull(s.Confirm.Question);
        // The question is left unanswered on purpose, and the recording has to carry on to its
        // saved file behind it.
        while (s.Recording.SavedPath is null && h.SceneTime < 120)
        {
            h.Frames(1);
        }

        Assert.Null(s.Confirm.Question);
        Assert.Equal("The video was finished first: it keeps what it started with.", s.Message.Text);
        // One recorder in all shows that the unanswered question did not start a second render.
        Assert.Single(screen.Recorders.Made);
    }

    /// <summary>A close asks first during a render; a window that is gone has nobody to ask, and leaves at once.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void During_a_render_a_close_asks_first_and_a_lost_window_leaves_unasked(bool lost)
    {
        using var dir = new TempFolder();
        // The test keeps its own reference to the window so that it can raise a flag once the
        // render is running.
        var window = new RecordingWindow(visible: false);
        using var screen = Rendering(dir, out _, window);
        var (h, s) = (screen.H, screen.S);
        if (lost)
        {
            window.Lost = true;
        }
        else
        {
            window.CloseRequested = true;
        }

        // One frame is enough for the flag to be noticed. A lost window then quits and logs one
        // line with no question, while a close request leaves the host running and only asks.
        h.Frames(1);
        Assert.Equal(lost, h.Host.QuitRequested);
        Assert.Equal(lost ? null : "Stop rendering and leave?", s.Confirm.Question);
        Assert.Equal(lost ? 1 : 0, h.Lines.Count(l => l == "window closed"));
    }
}
