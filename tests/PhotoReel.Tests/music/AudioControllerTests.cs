/*
 * Drives the audio object of a composed screen with track messages of the form location, question
 * mark, mode, either through the host's SendMessage or by calling GetAudioClip directly. Loading
 * finishes over later frames, so each test runs a few before it looks at the log, the path and the
 * music source. The tests cover which messages are accepted, how a newer track replaces an older
 * one and frees its memory, which formats play, and how many samples the output takes per frame.
 */
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Music;

[Collection("Screen")]
public sealed class AudioControllerTests
{
    private static ScreenHarness Screen() => new(Harness.Extras(Harness.Photos(4), theme: string.Empty));

    [Theory]
    [InlineData("song.mp3?offline", "song.mp3", "KKKK12\noffline", "MMMMMMM111song.mp3", "File://song.mp3")]
    [InlineData("http://127.0.0.1:9/a.mp3?online", "http://127.0.0.1:9/a.mp3", "KKKK12\nonline", "MMMMMMM2222http://127.0.0.1:9/a.mp3", "http://127.0.0.1:9/a.mp3")]
    [InlineData("song.mp3?offline?x", "song.mp3", "KKKK13\noffline", "MMMMMMM111song.mp3", "File://song.mp3")]
    [InlineData("?offline", "", "KKKK12\noffline", "MMMMMMM111", "File://")]
    public void Accepted_messages_set_the_path_and_give_the_loader_its_address(string message, string path, string countLine, string marker, string address)
    {
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        h.Host.SendMessage("audio", "GetAudioClip", message);
        h.Frames(3);
        Assert.Equal(path, s.Audio.mp3Path);
        var lines = h.Lines;
        Assert.Contains("KKKK1" + message, lines);
        // The digit after "KKKK1" follows the number of pieces between question marks:
        // "song.mp3?offline" has two and logs "KKKK12", while the row ending in "?x" has three and
        // logs "KKKK13". The mode is piece 1, and later pieces do not change it.
        Assert.Contains(countLine, lines);
        Assert.Contains(marker, lines);
        Assert.Contains(lines, l => l.StartsWith("Audio load failed: " + address + ":", StringComparison.Ordinal));
        Assert.Contains("Audio Error", lines);
        Assert.False(s.Music.IsPlaying);
    }

    [Theory]
    // Each also says on the message line why it was not used, which the log repeats ("message: ...").
    [InlineData("song.mp3", 2)]           // no mode at all: only the first line
    [InlineData("a?b.mp3?offline", 3)]   // a '?' in the location: piece 1 is no mode
    [InlineData("song.mp3?Offline", 3)]
    [InlineData("song.mp3?OFFLINE", 3)]
    public void Other_messages_load_nothing(string message, int lines)
    {
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // Start-up lines are cleared after the first frame, so the count below covers this message
        // alone.
        h.ClearLog();
        h.Host.SendMessage("audio", "GetAudioClip", message);
        h.Frames(2);
        // Two lines are the echoed message and the refusal; a message with a question mark adds
        // the piece-count line. The mode is matched by exact case, so "Offline" is refused.
        Assert.Equal(lines, h.Lines.Count);
        Assert.StartsWith("message: The track message was not used: ", h.Lines[^1], StringComparison.Ordinal);
        Assert.Equal(string.Empty, s.Audio.mp3Path);
    }

    [Fact]
    public void A_newer_track_stops_a_load_still_running_and_a_replaced_clip_is_let_go()
    {
        using var dir = new TempFolder();
        var first = Tracks.Tone(dir, "first.ogg", 1.5, 22050);
        var second = Tracks.Tone(dir, "second.wav", 2.5, 48000);
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Audio.GetAudioClip(first + "?offline");
        // No frame runs between the two calls, so the second arrives before the first track can be
        // taken up. The different sample rates show later which one is playing.
        s.Audio.GetAudioClip(second + "?offline");
        h.Frames(3);
        Assert.Equal(1, h.Count("Audio is not empty"));
        Assert.True(s.Music.IsPlaying);
        Assert.Equal(48000, s.Music.Clip!.SampleRate);
        Assert.Equal(second, s.Audio.mp3Path);

        // The stopped load ends on its own thread, which a busy machine may hold up: the frames
        // go on until it has said so (a generous bound, not a measure of speed).
        var replacedLine = "Audio load replaced by a newer one: File://" + first;
        for (var wait = System.Diagnostics.Stopwatch.StartNew(); h.Count(replacedLine) == 0 && wait.Elapsed < TimeSpan.FromSeconds(30);)
        {
            h.Frames(1);
            Thread.Sleep(10);
        }

        Assert.Equal(1, h.Count(replacedLine));
        Assert.Equal(0, h.Count("Audio Error")); // nothing failed

        // Only weak references are kept here, since a strong local would itself keep the old clip
        // alive and fail the check.
        var replaced = Weakly(s.Music.Clip!);
        var replacedSamples = SamplesOf(s.Music.Clip!);
        s.Audio.GetAudioClip(first + "?offline");
        h.Frames(3);
        Assert.Equal(22050, s.Music.Clip!.SampleRate);
        GC.Collect();
        // An object with a finalizer outlives the first collection, so finalizers are run and a
        // second collection follows.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(replaced.IsAlive, "the replaced clip is still held");
        Assert.False(replacedSamples.IsAlive, "the replaced clip's samples are still held");

        // A replaced track's samples go with the replacement even where something still holds the
        // clip (the analysis names the last clip it read until the next one is read).
        var held = s.Music.Clip!;
        // Here the clip is held on purpose and only its samples are watched: they must go although
        // the clip stays reachable, after which Read returns 0.
        var heldSamples = SamplesOf(held);
        s.Audio.GetAudioClip(second + "?offline");
        h.Frames(3);
        GC.Collect();
        Assert.False(heldSamples.IsAlive, "a replaced clip still held keeps its samples");
        Assert.Equal(0, held.Read(0, new float[16]));
        GC.KeepAlive(held);
    }

    private static WeakReference Weakly(object o) => new(o);

    /// <summary>
    /// Tracks the backing array, because the memory value around it is a struct: a weak reference
    /// to that would point at a boxed copy, collected at once and proving nothing.
    /// </summary>
    private static WeakReference SamplesOf(PhotoReel.Platform.Audio.AudioClip clip) =>
        Weakly(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(Assert.IsType<PhotoReel.Platform.Audio.DecodedAudioClip>(clip).Samples, out var samples) ? samples.Array! : throw new InvalidOperationException("no array"));

    [Theory]
    [InlineData("t.mp3")]
    [InlineData("t.ogg")]
    [InlineData("t.flac")]
    [InlineData("t.m4a")]
    [InlineData("t.wav")]
    public void Tracks_in_each_common_format_load_and_play(string name)
    {
        using var dir = new TempFolder();
        var path = Tracks.Tone(dir, name, 1.5);
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Audio.GetAudioClip(path + "?offline");
        h.Frames(3);
        Assert.Equal(1, h.Count("Audio is not empty"));
        Assert.True(s.Music.IsPlaying);
        // The range leaves room for the padding that compressed formats may add to 1.5 s.
        Assert.InRange(s.Music.Clip!.LengthSeconds, 1.4, 1.6);
    }

    [Fact]
    public void The_virtual_output_takes_exactly_735_samples_per_frame_at_44100()
    {
        using var dir = new TempFolder();
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Audio.GetAudioClip(Tracks.Tone(dir, "t.wav", 3) + "?offline");
        h.Frames(2);
        // Measured from here so that samples taken during loading do not count.
        var before = screen.Output.FramesTaken;
        var time = s.Music.Time;
        h.Frames(60);
        // 44100 samples a second over 60 frames is 735 each, with no remainder, so one second must
        // come out exact.
        Assert.Equal(44100, screen.Output.FramesTaken - before);
        Assert.Equal(1.0, s.Music.Time - time, 6);
        Assert.Equal(735, screen.Output.FramesWanted(1.0 / 60));
    }
}
