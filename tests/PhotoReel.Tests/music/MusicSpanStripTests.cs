using System.Numerics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Music;

/// <summary>The span strip on the editing screen, moved by the pointer, the wheel and the keys, as a user would.</summary>
[Collection("Screen")]
public sealed class MusicSpanStripTests
{
    [Fact]
    public void Dragging_the_span_moves_the_start_onto_a_beat_and_the_music_there_at_once_and_the_wheel_and_keys_step_a_bar()
    {
        using var dir = new TempFolder();
        var (samples, beats) = TempoDrumTrack.Make(120, 90, 0.5f);
        var track = dir.File("drums.wav");
        TempoDrumTrack.WriteWav(track, samples);
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s, c) = (screen.H, screen.S, screen.Composition);
        h.Frames(1);
        s.Audio.GetAudioClip(track + "?offline");
        Assert.True(SpinWait.SpinUntil(() => c.Loads.AllDone, TimeSpan.FromSeconds(20)), "the track did not load");
        h.Frames(2);
        var strip = s.MusicSpanStrip.strip!.SceneObject;
        Assert.True(strip.ActiveInHierarchy, "the strip shows once the track is analysed");
        var found = s.MusicSpan.StartSeconds;
        var bounds = new UiDrawState(UiGeometry.ToCanvas(strip), strip.Rect.Width, strip.Rect.Height, 1).Bounds;
        var input = h.Context.Input;
        void Frame(Action act)
        {
            input.BeginFrame();
            act();
            h.Frames(1);
        }

        // Grab the span's middle and drag it to the strip's middle: the track's 45 s, less half the span.
        var span = s.MusicSpanStrip.strip.WindowWidth * bounds.Width;
        var grab = new Vector2(bounds.X + (s.MusicSpanStrip.strip.WindowStart * bounds.Width) + (span / 2), bounds.Y + (bounds.Height / 2));
        var to = new Vector2(bounds.X + (bounds.Width / 2), grab.Y);
        Frame(() => input.PressMouse(grab));
        Frame(() => input.MoveMouse(Vector2.Lerp(grab, to, 0.5f)));
        Frame(() => input.MoveMouse(to));
        Frame(() => input.ReleaseMouse(to));
        var moved = s.MusicSpan.StartSeconds;
        Assert.InRange(moved, 45 - (17 / 2.0) - 0.6, 45 - (17 / 2.0) + 0.6);
        Assert.Contains(beats, b => Math.Abs(b - Platform.Analysis.SpanChooser.PreRollSeconds - moved) < 0.03);
        Assert.InRange(s.Music.Time, moved - 0.1, moved + 0.1); // the music plays from there
        Assert.Contains(h.Lines, l => l.StartsWith("Music start moved to ", StringComparison.Ordinal));
        Assert.NotEqual(found, moved);

        // A notch of the wheel towards the user, then the left arrow twice: a bar later, then two bars earlier.
        Frame(() => input.MoveMouse(to));
        Frame(() => input.Scroll(-1));
        Assert.Equal(moved + 2, s.MusicSpan.StartSeconds, 1);
        Frame(() =>
        {
            input.PressKey(Key.Left);
            input.ReleaseKey(Key.Left);
            input.PressKey(Key.Left);
            input.ReleaseKey(Key.Left);
        });
        Assert.Equal(moved - 2, s.MusicSpan.StartSeconds, 1);

        // Save video restarts the music a second before the start the user chose.
        s.Saving.ThemeActiveFalse();
        Assert.Equal(s.MusicSpan.StartSeconds - 1, s.Music.Time, 3);
    }
}
