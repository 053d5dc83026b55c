/*
 * Checks when the findings of a track's analysis take effect, measured against the frames and the
 * sound. Two tests use BusyRealClock and act as a finished load would, with SetClip, Play and then
 * Refresh; the music stays stopped until the span is known. The last one loads a real file on the
 * harness's default clock and expects the findings one frame after the load.
 */
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Music;

/// <summary>A new track's analysis: beside the live window's frames, inside the frame on the manual clock.</summary>
[Collection("Screen")]
public sealed class TrackAnalysisTests
{
    [Fact]
    public void In_the_window_a_track_is_held_silent_while_analysed_and_the_findings_of_a_track_replaced_meanwhile_are_dropped()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)), clock: new BusyRealClock(1.0 / 60));
        var (h, s, c) = (screen.H, screen.S, screen.Composition);
        h.Frames(1);
        // The older track is much the longer, 150 s against 40 s, so its analysis has more to do
        // when the newer one replaces it.
        using var older = Clip(TempoDrumTrack.Make(90, 150, 0.5f).Interleaved);
        using var newer = Clip(TempoDrumTrack.Make(120, 40, 0.5f, seed: 2).Interleaved);
        // No frame runs between the two clips, so the first is replaced before the frames of the
        // wait below can take up its findings.
        foreach (var clip in new[] { older, newer })
        {
            // As a load that ends sets the clip and plays it.
            s.Music.SetClip(clip);
            s.Music.Play();
            s.TrackAnalysis.Refresh();
            Assert.False(s.Music.IsPlaying, "the track sounds before its span is known");
            Assert.False(c.Loads.AllDone, "the analysis does not count as part of the load");
        }

        // The condition runs a frame at each try, because the findings are taken up by frames and
        // waiting alone would not bring them.
        Assert.True(SpinWait.SpinUntil(() => { h.Frames(1); return c.Loads.AllDone; }, TimeSpan.FromSeconds(60)), "the analyses did not end");
        Assert.Contains("Music analysis of a replaced track dropped", h.Lines);
        // Exactly one such line may appear: a second would mean that the replaced track's findings
        // were applied too. The 40.0 checked next identifies the newer track.
        var found = Assert.Single(h.Lines, l => l.StartsWith("Music starts at ", StringComparison.Ordinal));
        Assert.Contains(" s of 40.0 (auto", found, StringComparison.Ordinal);
        Assert.Equal(40, s.TrackAnalysis.TrackSeconds, 3);
        // 400 steps over 40 s is one energy value for every tenth of a second.
        Assert.Equal(400, s.TrackAnalysis.StepEnergies.Count);
        Assert.True(s.Music.IsPlaying);
        Assert.InRange(s.Music.Cursor / TempoDrumTrack.SampleRate, s.MusicSpan.StartSeconds, s.MusicSpan.StartSeconds + 0.5);
    }

    [Fact]
    public void Save_video_pressed_while_the_track_is_analysed_waits_for_its_span_and_restarts_the_music_a_second_before_it()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)), clock: new BusyRealClock(1.0 / 60));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        using var clip = Clip(TempoDrumTrack.Make(120, 60, 0.5f).Interleaved);
        s.Music.SetClip(clip);
        s.Music.Play();
        s.TrackAnalysis.Refresh();
        // No frame runs between Refresh and this call, so the findings must be in place by the
        // time it returns.
        s.Saving.ThemeActiveFalse();
        Assert.Single(h.Lines, l => l.StartsWith("Music starts at ", StringComparison.Ordinal));
        // The start must lie beyond 1 s for the next check to mean anything: a start of 12.4 s
        // gives 11.4 s, but one of 0.4 s would fall before the track.
        Assert.True(s.MusicSpan.StartSeconds > 1, $"the span starts at {s.MusicSpan.StartSeconds} s");
        Assert.Equal(s.MusicSpan.StartSeconds - 1, s.Music.Time, 3);
        h.Frames(2);
        // Later frames must not apply the same findings again, which would log a second line.
        Assert.Single(h.Lines, l => l.StartsWith("Music starts at ", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_manual_clock_the_findings_are_in_place_in_the_frame_the_load_ends_before_its_music_is_mixed()
    {
        using var dir = new TempFolder();
        var track = dir.File("drums.wav");
        TempoDrumTrack.WriteWav(track, TempoDrumTrack.Make(120, 60, 0.5f).Interleaved);
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s, c) = (screen.H, screen.S, screen.Composition);
        h.Frames(1);
        s.Audio.GetAudioClip(track + "?offline");
        Assert.True(SpinWait.SpinUntil(() => c.Loads.AllDone, TimeSpan.FromSeconds(20)), "the track did not load");
        h.Frames(1);
        Assert.Contains("Audio is not empty", h.Lines);
        Assert.NotNull(s.TrackAnalysis.Last);
        Assert.True(s.MusicSpan.StartSeconds > 1, $"the span starts at {s.MusicSpan.StartSeconds} s");
        // The cursor counts sample frames, so dividing by the rate gives seconds. The margin is
        // one and a half video frames, 25 ms: the music may have played for the frame just run,
        // but not from anywhere else.
        Assert.InRange(s.Music.Cursor / TempoDrumTrack.SampleRate, s.MusicSpan.StartSeconds, s.MusicSpan.StartSeconds + (1.5 / 60));
    }

    private static DecodedAudioClip Clip(float[] interleaved) => new(interleaved, TempoDrumTrack.SampleRate, 2);
}
