/*
 * Checks the export's schedule in process, on a scene clock stepped frame by frame, with recorder
 * doubles in place of real encoding. Each screen test builds a harness through Screen, calls
 * ThemeActiveFalse as the save press and then advances the scene. Recording begins one second
 * after the press, so expected times are counted either from the press or from that later start.
 * The doubles keep the settings, frame times and sample times they were given, and can be made to
 * fail before or during recording.
 */
using PhotoReel.Export;
using PhotoReel.Music;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

[Collection("Screen")]
public sealed class ExportTimelineTests
{
    /// <summary>
    /// Builds a screen with the given photos and hands it over undisposed together with its
    /// recorder factory. The caller owns it, and the tests dispose it through a separate `using`
    /// variable because a deconstructed tuple cannot be declared with `using`.
    /// </summary>
    private static (ScreenHarness Screen, RecorderDoubleFactory Factory) Screen(int photos, string type = "transition", string? track = null, MusicStart? start = null)
    {
        var screen = new ScreenHarness(Harness.Extras(Harness.Photos(photos), theme: "Simple Fade", type: type));
        // Set before the first frame and before a track is requested, so the chosen start is in
        // place when the music loads.
        screen.S.MusicSpan.Requested = start ?? MusicStart.Auto;
        screen.H.Frames(1);
        if (track is not null)
        {
            screen.S.Audio.GetAudioClip(track + "?offline");
            screen.H.Frames(2);
        }

        return (screen, screen.Recorders);
    }

    /// <summary>
    /// Gives the time of the line's first appearance, matched exactly, and throws if it was never
    /// logged.
    /// </summary>
    private static double TimeOf(Harness h, string line, List<(double T, string L)> timeline) => timeline.First(e => e.L == line).T;

    /// <summary>Runs until the given time, noting the scene time at which each log line first appears.</summary>
    private static List<(double T, string L)> Run(Harness h, double until)
    {
        // The count starts at zero, so lines logged before the call are noted too, with the time
        // of the first frame run here. Lines from the same frame share one time.
        var seen = new List<(double, string)>();
        var count = 0;
        while (h.SceneTime < until && !h.Host.QuitRequested)
        {
            h.Frames(1);
            var lines = h.Lines;
            for (; count < lines.Count; count++)
            {
                seen.Add((h.SceneTime, lines[count]));
            }
        }

        return seen;
    }

    /// <summary>As laid down the track starts over from its beginning; found or chosen, a second before the span the video carries.</summary>
    [Theory]
    [InlineData("spec", 0.0)]
    [InlineData("auto", -1.0)]
    [InlineData("0", -1.0)]
    [InlineData("5.5", 4.5)]
    public void Five_photos_record_from_1_to_23_seconds_with_the_splash_at_21_then_share_3_seconds_after_completion(string start, double restartAt)
    {
        using var dir = new TempFolder();
        var (screen, factory) = Screen(5, track: Tracks.Tone(dir, "t.wav", 30), start: MusicStart.Parse(start));
        using var disposing = screen;
        var (h, s) = (screen.H, screen.S);
        var pressed = h.SceneTime;
        s.Saving.ThemeActiveFalse();
        Assert.False(s.BottomUiAllPanel.ActiveSelf);
        Assert.All(new[] { "framing", "beatSync" }, name => Assert.False(s.Buttons[name].SceneObject.ActiveInHierarchy, name + " over the rendered frames"));
        Assert.True(s.RenderingScreen.ActiveSelf && s.WaterMark.ActiveSelf);
        // The second before recording is a lead-in: a start of 5.5 puts the track at 4.5 now, so
        // it reaches 5.5 as recording begins. A start of 0 therefore gives -1. For "auto" the span
        // is found by analysis, so restartAt is not used.
        Assert.Equal(start == "auto" ? s.MusicSpan.StartSeconds - 1 : restartAt, s.Music.Time, 3);
        var timeline = Run(h, pressed + 40);

        var recorder = Assert.Single(factory.Made);
        Assert.Equal((720, 1280, 60, 44100, 2, 11819520, 1), (recorder.Settings.Width, recorder.Settings.Height, recorder.Settings.FrameRate, recorder.Settings.AudioSampleRate, recorder.Settings.AudioChannels, recorder.Settings.Bitrate, recorder.Settings.KeyFrameInterval));
        Assert.StartsWith(ScreenHarness.StorageRoot + "/Kestova/Videos/KSW_", recorder.OutputPath, StringComparison.Ordinal);
        // The splash comes 20 s into the recording, which itself began 1 s after the press: 1 + 20
        // = 21.
        Assert.Equal(pressed + 21, TimeOf(h, "imagecan", timeline), 2);
        Assert.Equal(pressed + 23, TimeOf(h, "imagecanafter", timeline), 2);
        Assert.Equal(pressed + 23, TimeOf(h, "Saved recording to: " + recorder.OutputPath, timeline), 1);
        Assert.Equal(("openShareActivity", recorder.OutputPath), h.Bridge.Calls.Last());
        // Stop at 23 s plus the 3 s wait. Run's limit was 40 s, so ending here shows that the quit
        // ended the loop.
        Assert.Equal(pressed + 26, h.SceneTime, 1);
        Assert.True(h.Host.QuitRequested);
        Assert.True(s.FullScreenSplash.ActiveSelf);

        // Frames from 0 to 22 s of recording at exact 1/60 s steps; audio only while recording.
        Assert.Equal(0, recorder.FrameTimes[0]);
        Assert.InRange(recorder.FrameTimes.Count, (22 * 60) - 2, (22 * 60) + 2);
        // Times are in nanoseconds, so t * 60 / 1e9 is the frame's index. Frame 1 at 16666667 ns
        // gives 1.00000002, which rounds to 1 and leaves no remainder; a frame off the grid would
        // leave one.
        Assert.All(recorder.FrameTimes, t => Assert.Equal(0, Math.Round(t * 60 / 1e9, 6) % 1));
        Assert.InRange(recorder.SampleTimes.Max(), 0, 22.02e9);
        Assert.False(recorder.FlagWhenCreated);
        Assert.False(recorder.FlagWhenFinished);
        Assert.Equal(2, h.Count("image controller fade")); // the theme ran again for the recording
    }

    [Fact]
    public void Status_theme_skips_the_restart_but_still_records_a_second_later()
    {
        var (screen, factory) = Screen(4, type: "status");
        using var disposing = screen;
        var (h, s) = (screen.H, screen.S);
        h.RunUntil(0.5);
        var pressed = h.SceneTime;
        s.Saving.ThemeActiveFalse();
        // Stops one frame short of the full second, so the single frame below pins the recorder's
        // creation to that exact step.
        h.RunUntil(pressed + 1.0 - (1.0 / 60));
        Assert.Empty(factory.Made);
        h.Frames(1);
        Assert.Single(factory.Made);
        Assert.Equal(1, h.Count("image controller status"));
        // The extra frame lets whatever falls due at exactly 15 s run before it is checked.
        h.RunUntil(pressed + 1 + 15 + (1.0 / 60));
        Assert.DoesNotContain(h.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
        Assert.Equal(1, h.Count("imagecan")); // the splash 15 s after the recording started
        Assert.Equal(0, h.Count("imagecanafter"));
        h.RunUntil(pressed + 1 + 17 + (1.0 / 60));
        Assert.True(factory.Made[0].Finished); // stopped 17 s after it started
    }

    [Fact]
    public void A_failed_recorder_is_reported_and_nothing_is_handed_on()
    {
        var (screen, factory) = Screen(4);
        using var disposing = screen;
        var (h, s) = (screen.H, screen.S);
        s.Saving.ThemeActiveFalse();
        // Recording starts after 1 s, so by now the recorder exists and can be made to fail.
        h.RunUntil(h.SceneTime + 2);
        factory.Made[0].Fail("disk full");
        // A good export of four photos would share about 21 s after the press (1 + 17 + 3), so
        // waiting this long makes the missing share call meaningful.
        h.RunUntil(h.SceneTime + 30);
        Assert.Equal("disk full", s.Recording.FailureReason);
        Assert.Contains(h.Entries, e => e.Level == Platform.Scene.LogLevel.Error && e.Text == "Export failed: disk full");
        Assert.DoesNotContain(h.Bridge.Calls, c => c.Method == "openShareActivity");
    }

    [Fact]
    public void A_preflight_problem_stops_the_export_before_recording()
    {
        var (screen, factory) = Screen(4);
        using var disposing = screen;
        var (h, s) = (screen.H, screen.S);
        factory.PreflightProblem = "ffmpeg not found: install ffmpeg";
        s.Saving.ThemeActiveFalse();
        // Waits past the 21 s at which a successful export would have shared.
        h.RunUntil(h.SceneTime + 25);
        Assert.Empty(factory.Made);
        Assert.Equal("ffmpeg not found: install ffmpeg", s.Recording.FailureReason);
        Assert.DoesNotContain(h.Bridge.Calls, c => c.Method == "openShareActivity");
    }

    [Fact]
    public void File_name_carries_the_local_time_on_the_24_hour_clock()
    {
        // The hour 14 would read 02 on a 12-hour clock, and the 42 ms are padded to three digits.
        Assert.Equal(
            "/storage/emulated/0/Kestova/Videos/KSW_2024_03_07_14_05_09_042.mp4",
            RecordingController.OutputPathFor(new DateTime(2024, 3, 7, 14, 5, 9, 42)));
        // The device's storage prefix is swapped for the given root, and the rest of the path
        // stays as it was.
        Assert.Equal("/home/u/Kestova/Videos/x.mp4", new DeviceStorage("/home/u").Map("/storage/emulated/0/Kestova/Videos/x.mp4"));
    }
}
