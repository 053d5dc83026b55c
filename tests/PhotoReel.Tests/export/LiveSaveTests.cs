using System.Globalization;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

/// <summary>Save pressed in the live window: the export runs on the scene clock, exactly as a fixed-clock one.</summary>
[Collection("Screen")]
public sealed class LiveSaveTests
{
    private const double Step = 1.0 / 60;

    /// <summary>What one run of the export road left: the log from the press on, the frames' scene times, the recorder's input.</summary>
    private sealed record Export(
        List<string> LinesAfterPress,
        List<double> FrameTimesAfterPress,
        double PressedAt,
        double MusicAtRecordingStart,
        double MusicStart,
        RecorderDouble Recorder,
        long DeviceFramesAtPress,
        long DeviceFramesAtEnd,
        IClock ClockAtEnd,
        double SavedAt,
        double QuitAt,
        string DecorationsAtRecordingStart);

    private static Export RunSave(IClock clock, string track)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)), clock: clock);
        var (h, s, c) = (screen.H, screen.S, screen.Composition);
        h.Frames(1);
        s.Audio.GetAudioClip(track + "?offline");
        Assert.True(SpinWait.SpinUntil(() => c.Loads.AllDone, Patience.Seconds(20)), "the track did not load");

        // The load ends in the next frame, and the live window analyses the track beside its frames:
        // waited for between two frames, so that both runs have the same frames up to the press.
        h.Frames(1);
        Assert.True(SpinWait.SpinUntil(() => c.Context.MainThread.Pending > 0 || s.TrackAnalysis.Last is not null, Patience.Seconds(20)), "the track was not analysed");
        c.Script.Press("save", 2.0);
        var times = new List<double>();
        double? pressedAt = null, musicAtStart = null, savedAt = null;
        var stopped = false;
        var decorations = string.Empty;
        long deviceAtPress = 0;
        var pressLine = -1;
        for (var frame = 0; frame < 5000 && !h.Host.QuitRequested; frame++)
        {
            h.Frames(1);
            if (pressedAt is null && s.BottomUiAllPanel.ActiveSelf is false)
            {
                pressedAt = h.SceneTime;
                deviceAtPress = screen.Output.FramesTaken;
                pressLine = h.Lines.ToList().LastIndexOf("press save");
            }

            stopped |= s.Recording.IsFinishing || s.Recording.SavedPath is not null;
            if (pressedAt is not null && !stopped)
            {
                times.Add(h.SceneTime);
            }

            if (musicAtStart is null && screen.Recorders.Made.Count == 1)
            {
                musicAtStart = s.Music.Time;
                decorations = Decorations(s, h.Context.Time);
            }

            if (savedAt is null && s.Recording.SavedPath is not null)
            {
                savedAt = h.SceneTime;
            }
        }

        Assert.True(h.Host.QuitRequested, "the share step never came");
        var recorder = Assert.Single(screen.Recorders.Made);
        // Up to the recording's stop; the window then shows the file being finished in real time.
        var lines = h.Lines.Skip(pressLine).Select(l => l.Replace(recorder.OutputPath, "VIDEO", StringComparison.Ordinal)).ToList();
        lines = lines.Take(lines.IndexOf("imagecanafter") + 1).ToList();
        return new Export(lines, times, pressedAt!.Value, musicAtStart!.Value, s.MusicSpan.StartSeconds, recorder, deviceAtPress, screen.Output.FramesTaken, c.Loop.Clock, savedAt!.Value, h.SceneTime, decorations);
    }

    /// <summary>Everything on the theme layer that carries its history: particles, turns, swings, the breath, the zoom, the shaders' time.</summary>
    private static string Decorations(PhotoReel.Screen.ScreenObjects s, SceneTime time)
    {
        var particles = new Platform.Particles.Particle[s.Sparkles.MaxParticles];
        var n = s.Sparkles.GetParticles(particles);
        var text = new System.Text.StringBuilder();
        foreach (var p in particles.AsSpan(0, n))
        {
            text.Append(CultureInfo.InvariantCulture, $"{p.Position.X:R},{p.Position.Y:R},{p.RemainingLifetime:R};");
        }

        text.Append(CultureInfo.InvariantCulture, $" disk {s.Disk.SceneObject.Transform.LocalRotation} left {s.PendulumLeft.SceneObject.Transform.LocalRotation}");
        text.Append(CultureInfo.InvariantCulture, $" right {s.PendulumRight.SceneObject.Transform.LocalRotation} breath {s.Breath.CurrentScale:R}");
        text.Append(CultureInfo.InvariantCulture, $" zoom {s.ZoomCamera.OrthographicSize:R} shaders {time.ReplaySeconds:R} speed {s.Sparkles.SimulationSpeed:R}");
        return text.ToString();
    }

    [Fact]
    public void A_save_in_a_busy_live_window_makes_the_same_export_as_the_fixed_clock()
    {
        using var dir = new TempFolder();
        var track = Tracks.Tone(dir, "t.wav", 30);
        var live = new BusyRealClock(0.016, 0.041, 0.009, 0.07, 0.15, 0.012);
        var real = RunSave(live, track);
        var fixedClock = RunSave(new ManualClock(), track);

        // The same road from the press on: every log line, the recorder's frames and samples.
        Assert.Equal(fixedClock.LinesAfterPress, real.LinesAfterPress);
        Assert.Contains("imagecanafter", real.LinesAfterPress);
        Assert.Equal(fixedClock.Recorder.FrameTimes, real.Recorder.FrameTimes);
        Assert.Equal(17 * 60, real.Recorder.FrameTimes.Count);
        Assert.All(real.Recorder.FrameTimes.Select((t, i) => (t, i)), f => Assert.InRange(f.t - (f.i * 1e9 / 60), -1, 1));
        Assert.Equal(fixedClock.Recorder.SampleFrames, real.Recorder.SampleFrames);
        Assert.Equal(17 * 44100, real.Recorder.SampleFrames, 735.0); // 17 s of music, at most a frame's worth off
        Assert.Equal(real.MusicStart + Step, real.MusicAtRecordingStart, 9); // the first recorded frame plays the track from the span's start
        Assert.Equal(fixedClock.MusicAtRecordingStart, real.MusicAtRecordingStart, 9);

        // The theme layer replays from its start too: at the first recorded frame everything with a
        // history stands as in the fixed-clock run, whose press came at another time.
        Assert.NotEqual(fixedClock.PressedAt, real.PressedAt, 3);
        Assert.Equal(fixedClock.DecorationsAtRecordingStart, real.DecorationsAtRecordingStart);

        // From the press to the recording's stop the scene clock steps exactly 1/60 s per frame.
        Assert.All(real.FrameTimesAfterPress.Select((t, i) => t - real.PressedAt - (i * Step)), d => Assert.InRange(d, -1e-9, 1e-9));
        Assert.InRange(real.FrameTimesAfterPress.Count, (18 * 60) - 1, (18 * 60) + 1);
        Assert.Equal(real.PressedAt + 18, real.SavedAt, 1);

        // The device got nothing while rendering; once recorded the window is back on its real clock for the file's finish and the share step.
        Assert.Equal(real.DeviceFramesAtPress, real.DeviceFramesAtEnd);
        Assert.Same(live, real.ClockAtEnd);
        // (the share step's 3 s count from the frame before the one that first sees the file saved)
        Assert.InRange(real.QuitAt - real.SavedAt, 3 - Step - 1e-6, 3 + 0.15);
        Assert.Equal(3 - Step, fixedClock.QuitAt - fixedClock.SavedAt, 6);
    }
}
