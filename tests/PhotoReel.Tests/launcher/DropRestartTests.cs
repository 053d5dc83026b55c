using PhotoReel.Launcher;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

/// <summary>Photos dropped onto the window start the screen again: with the track the user chose last, not the one on the command line.</summary>
[Collection("Screen")]
public sealed class DropRestartTests
{
    [Fact]
    public void A_screen_started_again_by_a_drop_keeps_the_track_picked_after_the_command_line_one()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4);
        var given = Tracks.Tone(dir, "given.wav", 3);
        var picked = Tracks.Tone(dir, "picked.wav", 3, frequency: 660);
        var capture = new CaptureLogSink();
        using var log = new Log(capture);
        using var output = new ClockedOutput();

        // The --music track loads, then the user picks another; then 4 photos are dropped.
        var first = Session(log, output, null, "--message", $"audio:GetAudioClip:{picked}?offline", "--music", given, photos[0], photos[1], photos[2], photos[3]);
        first.Composition.Script.At(1.5, _ => first.Drops.Handle(photos.Reverse().ToArray()));
        first.Run();
        Assert.NotNull(first.RestartWithPhotos);
        Assert.Equal(picked + "?offline", first.LoadedTrackMessage);

        var loadedBefore = capture.Lines.Count(l => l.StartsWith("Audio loaded:", StringComparison.Ordinal));
        var second = Session(log, output, first.LoadedTrackMessage, "--music", given, photos[3], photos[2], photos[1], photos[0]);
        second.Run();
        var loaded = capture.Lines.Where(l => l.StartsWith("Audio loaded:", StringComparison.Ordinal)).Skip(loadedBefore).ToList();
        Assert.Equal(["Audio loaded: File://" + picked], loaded.Select(l => l[..l.IndexOf(" (", StringComparison.Ordinal)]));
    }

    private static ScreenSession Session(Log log, AudioOutput output, string? track, params string[] args)
    {
        var options = LaunchOptionsParser.Parse(["--fixed-clock", "--quit-after", "3", .. args], out var error);
        Assert.Null(error);
        var extras = LaunchExtras.Build(options, () => [], 720, 1280, [], out error);
        Assert.Null(error);
        return new ScreenSession(options, extras!, log, TextWriter.Null, null, output, new TestHooks(), trackMessage: track);
    }
}
