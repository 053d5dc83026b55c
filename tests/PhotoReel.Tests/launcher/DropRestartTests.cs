using PhotoReel.Launcher;
using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Slides;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

/// <summary>Photos dropped onto the window start the screen again with them, keeping everything else the user chose.</summary>
[Collection("Screen")]
public sealed class DropRestartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a track dropped with the photos: both are taken
    public void A_screen_started_again_by_a_drop_keeps_the_text_the_effect_the_sliders_the_toggles_the_track_and_its_start(bool trackDropped)
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 5);
        var given = Tracks.Tone(dir, "given.wav", 3);
        var picked = Tracks.Tone(dir, "picked.wav", 3, frequency: 660);
        var dropped = Tracks.Tone(dir, "dropped.wav", 3, frequency: 880);
        var capture = new CaptureLogSink();
        using var log = new Log(capture);
        using var output = new ClockedOutput();

        // The --music track loads, then the user picks another and edits; then 4 photos are dropped.
        var first = Session(log, output, null, "--message", $"audio:GetAudioClip:{picked}?offline", "--music", given,
            "--press", "textButton@0.5", "--keys", "Hello@0.6", "--press", "ok@0.7", "--press", "fire@0.8", "--press", "framing@0.9", "--press", "beatSync@1",
            "--set", "beatSlider=7@1.1", "--set", "particleSlider=2.5@1.2", photos[0], photos[1], photos[2], photos[3]);
        string[] drop = trackDropped ? [photos[4], photos[3], dropped, photos[2], photos[1]] : [photos[4], photos[3], photos[2], photos[1]];
        first.Composition.Script.At(1.4, _ => first.Objects.TrackAnalysis.MoveStart(0, "moved on the strip"));
        first.Composition.Script.At(1.5, _ => first.Drops.Handle(drop));
        first.Run();
        var restart = first.RestartEdit;
        Assert.NotNull(restart);
        Assert.True(restart.Edit.Equals(first.Edit with { Photos = [photos[4], photos[3], photos[2], photos[1]], Track = restart.Edit.Track, MusicStart = restart.Edit.MusicStart }));

        // The start moved on the strip belongs to the track it was moved in; a new track's is found as the launch asked.
        Assert.Equal(trackDropped ? MusicStart.Auto : new MusicStart(MusicStartMode.Seconds, 0), restart.Edit.MusicStart);

        var loadedBefore = capture.Lines.Count(l => l.StartsWith("Audio loaded:", StringComparison.Ordinal));
        var second = Session(log, output, restart, "--music", given, photos[4], photos[3], photos[2], photos[1]);
        var s = second.Objects;
        var text = string.Empty;
        second.Composition.Script.At(2.5, _ => text = s.OverlayText.Text ?? string.Empty);
        second.Run();
        Assert.Equal("Hello", text);
        Assert.True(s.Borders["fire"].ActiveSelf);
        Assert.Equal((7f, 2.5f), (s.BeatSlider.Value, s.ParticleSlider.Value));
        Assert.Equal(SlideFraming.Fit, s.SlideMotion.Framing);
        Assert.True(s.TransitionBeats.Enabled);
        var loaded = capture.Lines.Where(l => l.StartsWith("Audio loaded:", StringComparison.Ordinal)).Skip(loadedBefore).ToList();
        Assert.Equal(["Audio loaded: File://" + (trackDropped ? dropped : picked)], loaded.Select(l => l[..l.IndexOf(" (", StringComparison.Ordinal)]));

        // Still the user's work, not the program's start: leaving would ask.
        Assert.True(second.HasUnsavedEdits);
    }

    internal static ScreenSession Session(Log log, AudioOutput output, CarriedEdit? carried, params string[] args)
    {
        var options = LaunchOptionsParser.Parse(["--fixed-clock", "--quit-after", "3", .. args], out var error);
        Assert.Null(error);
        var extras = LaunchExtras.Build(options, () => [], 720, 1280, [], out error);
        Assert.Null(error);
        return new ScreenSession(options, extras!, log, TextWriter.Null, null, output, new TestHooks(), carried: carried);
    }
}
