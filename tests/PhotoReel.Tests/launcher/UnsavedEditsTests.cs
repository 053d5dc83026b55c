using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

/// <summary>What the program decides by itself once the screen is up (beat cuts for a clear beat, the track's place) is not the user's work: leaving asks nothing.</summary>
[Collection("Screen")]
public sealed class UnsavedEditsTests
{
    [Theory]
    [InlineData("demo")] // the built-in photos and track
    [InlineData("drums")] // a clear beat turns beat cuts on after the first frame
    [InlineData("tone")]
    public void A_screen_nobody_touched_has_no_unsaved_edits(string music)
    {
        using var dir = new TempFolder();
        var drums = dir.File("drums.wav");
        TempoDrumTrack.WriteWav(drums, TempoDrumTrack.Make(120, 30).Interleaved);
        string[] args = music switch
        {
            "demo" => [],
            "drums" => ["--music", drums, .. PhotoFiles.Make(dir, 4)],
            _ => ["--music", Tracks.Tone(dir, "tone.wav", 30), .. PhotoFiles.Make(dir, 4)],
        };
        var capture = new CaptureLogSink();
        using var log = new Log(capture);
        using var output = new ClockedOutput();
        var session = DropRestartTests.Session(log, output, null, args);
        session.Run();
        Assert.False(session.HasUnsavedEdits, $"changed from {session.Unchanged} to {session.Edit}");
    }
}
