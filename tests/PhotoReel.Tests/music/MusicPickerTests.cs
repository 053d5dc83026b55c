/*
 * Drives the music picker and the caption of the music button on a headless screen, and checks
 * what each load leaves on the panel, the message line and the log. Most tests run one frame and
 * then load a track, either through Choose, which opens the picker, types a location and presses
 * Use, or by a message straight to the audio object. Results arrive over later frames, so
 * assertions follow Frames calls, with a wall-clock wait where a decode or a server works at its
 * own pace. Card, Status and MusicCaption find scene objects by name, so renaming one of those
 * objects breaks the tests.
 */
using System.Numerics;
using PhotoReel.Music;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;
using PhotoReel.Tests.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Music;

/// <summary>The in-window music picker and the music button, on the headless screen.</summary>
[Collection("Screen")]
public sealed class MusicPickerTests
{
    private static ScreenHarness Screen() => new(Harness.Extras(Harness.Photos(4), theme: string.Empty));

    /// <summary>
    /// A missing card is not asserted here: it shows up as a null reference in the lookup that uses
    /// the result.
    /// </summary>
    private static SceneObject Card(ScreenObjects s) => s.MusicPicker.Panel.FindChild("card")!;

    /// <summary>
    /// Null text is read as empty, so a label never written and one that was cleared compare alike.
    /// </summary>
    private static string Status(ScreenObjects s) => Card(s).FindChild("musicStatus")!.GetComponent<Label>()!.Text ?? string.Empty;

    private static string MusicCaption(ScreenObjects s) => s.Buttons["music"].SceneObject.FindChild("caption")!.GetComponent<Label>()!.Text ?? string.Empty;

    /// <summary>Opens the picker, types the location into its field, presses Use and runs frames.</summary>
    private static void Choose(ScreenHarness screen, string location, int frames = 3)
    {
        // Choose may be called while the picker is already open, so Open has to bear being called
        // twice in a row. The field is not emptied here: a caller that types a second location
        // clears it first.
        screen.S.MusicPicker.Open();
        Card(screen.S).FindChild("musicPath")!.GetComponent<TextField>()!.Type(location);
        // The press is asserted so that a button that cannot be pressed fails here, and not later
        // as a load that never came.
        Assert.True(ScriptedUser.PressNow(screen.H.Scene, "musicUse"));
        screen.H.Frames(frames);
    }

    [Theory]
    [InlineData("missing.mp3", "file not found: ")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("noise.mp3", "")]
    [InlineData("http://127.0.0.1:9/a.mp3", "")]
    public void A_track_that_does_not_load_keeps_the_picker_open_with_the_reason_on_the_message_line(string location, string reason)
    {
        using var dir = new TempFolder();
        // The folder has to exist, or its case would fail as a missing file. For the same reason
        // missing.mp3 is never created.
        Directory.CreateDirectory(dir.File("folder"));
        dir.Write("noise.mp3", "this is no audio");
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // A web address goes in as it stands; the other cases are names that become full paths
        // inside the temporary folder.
        Choose(screen, location.StartsWith("http", StringComparison.Ordinal) ? location : dir.File(location));

        Assert.True(s.MusicPicker.Panel.ActiveSelf);
        var failure = Assert.Single(h.Lines, l => l.StartsWith("Audio load failed: ", StringComparison.Ordinal));
        var why = failure[(failure.IndexOf(": ", "Audio load failed: ".Length, StringComparison.Ordinal) + 2)..];
        Assert.Equal($"Could not load the track {Path.GetFileNameWithoutExtension(location)}: {why}", s.Message.Text);
        Assert.Equal(string.Empty, Status(s));
        Assert.StartsWith(reason, why, StringComparison.Ordinal);
        Assert.Contains("Audio Error", h.Lines);
        Assert.Equal("Music", MusicCaption(s));
    }

    [Fact]
    public void A_track_that_loads_closes_the_picker_and_names_itself_on_the_music_button()
    {
        using var dir = new TempFolder();
        var bad = dir.File("missing.wav");
        // The question mark in the name is deliberate: it also separates a location from its
        // "offline" suffix, so the load must not cut the name there. Windows does not allow this
        // character in a file name.
        var good = Tracks.Tone(dir, "Summer evening? by the lake.wav", 1);
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        Choose(screen, bad);
        Assert.StartsWith("Could not load the track missing: ", s.Message.Text, StringComparison.Ordinal);

        // A second try from the same open picker: the old reason goes, the track plays.
        Card(s).FindChild("musicPath")!.GetComponent<TextField>()!.Text = string.Empty;
        Choose(screen, good);
        Assert.False(s.MusicPicker.Panel.ActiveSelf);
        Assert.True(s.Music.IsPlaying);
        Assert.Equal("Summer evening? by the lake", MusicCaption(s));
        // In the logged location the name's own question mark is written %3F, which leaves the one
        // before "offline" as the only separator. The spaces stay as they are.
        Assert.Contains("KKKK1" + good.Replace("?", "%3F", StringComparison.Ordinal) + "?offline", h.Lines);

        // Opened again, it shows no stale line.
        s.MusicPicker.Open();
        Assert.Equal(string.Empty, Status(s));
    }

    [Fact]
    public void Loads_the_picker_did_not_start_leave_it_alone_but_a_failed_one_keeps_the_button_name()
    {
        using var dir = new TempFolder();
        var track = Tracks.Tone(dir, "intro.ogg", 1);
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.MusicPicker.Open();
        // The load comes as a message to the audio object and not through Use, so its success must
        // not close a picker the user has open.
        h.Host.SendMessage("audio", "GetAudioClip", track + "?offline");
        h.Frames(3);
        Assert.True(s.MusicPicker.Panel.ActiveSelf);
        Assert.Equal(string.Empty, Status(s));
        Assert.Equal("intro", MusicCaption(s));

        // This file does not exist. The caption has to keep naming the last track that loaded, and
        // the failure must not appear in the picker's status.
        h.Host.SendMessage("audio", "GetAudioClip", dir.File("gone.mp3") + "?offline");
        h.Frames(3);
        Assert.Equal("intro", MusicCaption(s));
        Assert.Equal(string.Empty, Status(s));
    }

    [Fact]
    public void Where_the_platform_has_a_desktop_dialog_its_choice_comes_back_as_the_track_message()
    {
        using var dir = new TempFolder();
        var track = Tracks.Tone(dir, "from dialog.wav", 1);
        var dialog = new DialogDouble(track);
        using var h = new Harness(Harness.Extras(Harness.Photos(4), theme: string.Empty));
        // The service is registered before the screen is built, which is why this test puts its
        // harness together itself instead of calling Screen.
        h.Context.SetService<IAudioFileDialog>(dialog);
        var s = ScreenBuilder.Build(h.Scene);
        h.Frames(1);
        s.MusicPicker.Open();
        h.Frames(3);
        Assert.False(s.MusicPicker.Panel.ActiveSelf);
        Assert.Equal(MusicPicker.MusicFolder(), dialog.StartFolder);
        Assert.Contains("KKKK1" + track + "?offline", h.Lines);
        Assert.Equal(track, s.Audio.mp3Path);
        Assert.Null(s.Message.Text);

        // A file the dialog lets through that is no track: the window says why, as for any load.
        dialog.Answer = dir.Write("notes.mp3", "this is no audio");
        s.MusicPicker.Open();
        // The wait is on real time because the decode runs beside the frames. If 30 seconds pass
        // without a message the loop just ends, and the assertion after it fails on the null text.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (s.Message.Text is null && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            h.Frames(1); // the load's own thread decodes it
            Thread.Sleep(10);
        }

        Assert.StartsWith("Could not load the track notes: ", s.Message.Text, StringComparison.Ordinal);

        // TryOpen now returns false, and the picker has to fall back to its own panel.
        dialog.Available = false;
        s.MusicPicker.Open();
        Assert.True(s.MusicPicker.Panel.ActiveSelf);
    }

    [Fact]
    public void The_list_scrolls_over_every_file_by_wheel_keys_and_drag_and_says_how_many_there_are()
    {
        using var dir = new TempFolder();
        for (var i = 1; i <= 25; i++)
        {
            // Two-digit numbers make the order by name the same as the order by number; unpadded,
            // "track 10" would sort before "track 2".
            dir.Write($"track {i:00}.wav", string.Empty);
        }

        var before = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when an assertion fails. If it was unset, the saved null removes it again.
        Environment.SetEnvironmentVariable("XDG_MUSIC_DIR", dir.Path);
        try
        {
            using var screen = Screen();
            var (h, s) = (screen.H, screen.S);
            var input = h.Context.Input;
            h.Frames(1);
            s.MusicPicker.Open();
            h.Frames(1);
            var list = Card(s).FindChild("files")!;
            var strip = list.GetComponent<ScrollStrip>()!;
            string Count() => Card(s).FindChild("musicCount")!.GetComponent<Label>()!.Text ?? string.Empty;
            // Gives an object's rectangle in canvas coordinates, the space in which the pointer
            // positions below are expressed.
            RectF Bounds(SceneObject o) => new UiDrawState(UiGeometry.ToCanvas(o), o.Rect.Width, o.Rect.Height, 1).Bounds;
            // Looks only at active rows, so a file scrolled out of view gives null, as "track
            // 20.wav" does before the scrolling.
            SceneObject? Row(string file) => list.Children.FirstOrDefault(r => r.ActiveSelf && r.FindChild("caption")?.GetComponent<Label>()?.Text == file);
            var middle = new Vector2(Bounds(list).X + 100, Bounds(list).Y + 200);
            Assert.Equal("1–7 of 25", Count());
            Assert.Null(Row("track 20.wav"));

            // Input is sent between BeginFrame and the frame that reads it, so each call makes up
            // one frame of user action.
            void Frame(Action act)
            {
                input.BeginFrame();
                act();
                h.Frames(1);
            }

            Frame(() => { input.MousePosition = middle; input.Scroll(-3); }); // three notches down: three rows
            Assert.Equal(240, strip.Offset);
            Frame(() => input.PressKey(Key.PageDown));
            Frame(() => input.ReleaseKey(Key.PageDown));
            // The wheel moved 240 for three rows, which makes a row 80 high. A page adds 480, or
            // six rows, one fewer than the seven in view.
            Assert.Equal(240 + 480, strip.Offset);
            Frame(() => input.PressMouse(middle));
            Frame(() => input.MoveMouse(middle - new Vector2(0, 310)));
            Frame(() => input.ReleaseMouse(middle - new Vector2(0, 310))); // a drag scrolls and clicks nothing
            Assert.Equal(240 + 480 + 310, strip.Offset);
            Assert.DoesNotContain(h.Lines, l => l.StartsWith("KKKK1", StringComparison.Ordinal));
            // The offset is 1030, and 1030 / 80 is 12.875: the 13th row is cut off at the top, so
            // the count starts at 14, the first row wholly in view.
            Assert.Equal("14–20 of 25", Count());

            // The 20th file is on a row now, and a click there picks it.
            var row = Bounds(Row("track 20.wav")!);
            Assert.True(row.Y >= Bounds(list).Y && row.Bottom <= Bounds(list).Bottom, "the 20th row is in view");
            var at = new Vector2(row.X + 50, row.Y + (row.Height / 2));
            // Press and release fall on the same point in two frames, which makes this a click
            // where the earlier, moving gesture was a drag.
            Frame(() => input.PressMouse(at));
            Frame(() => input.ReleaseMouse(at));
            h.Frames(1);
            // This proves only that the load was asked for, not that it succeeded.
            Assert.Contains("KKKK1" + dir.File("track 20.wav") + "?offline", h.Lines);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_MUSIC_DIR", before);
        }
    }

    [Fact]
    public void A_file_address_in_the_field_loads_that_file()
    {
        using var dir = new TempFolder();
        var track = Tracks.Tone(dir, "Summer evening.wav", 1);
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        Choose(screen, new Uri(track).AbsoluteUri); // file:///…/Summer%20evening.wav, as a file manager copies it
        Assert.False(s.MusicPicker.Panel.ActiveSelf);
        Assert.True(s.Music.IsPlaying);
        Assert.Equal("Summer evening", MusicCaption(s));
    }

    [Fact]
    public void Cancel_during_a_slow_load_takes_it_back_so_it_never_replaces_the_track()
    {
        using var dir = new TempFolder();
        var wav = File.ReadAllBytes(Tracks.Tone(dir, "slow.wav", 1));
        // Holds the server's answer back until the test releases it. The option keeps the
        // handler's continuation from running inside the TrySetResult call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer();
        server.Route("slow.wav", async (stream, ct) =>
        {
            await gate.Task;
            await LoopbackHttpServer.WriteAsync(stream, 200, "audio/wav", wav, Array.Empty<string>(), ct);
        });
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // A single frame starts the load, and the closed gate guarantees that it cannot have
        // finished when the status is read.
        Choose(screen, server.Url("slow.wav"), frames: 1); // the load is under way
        Assert.StartsWith("Loading ", Status(s), StringComparison.Ordinal);

        Assert.True(ScriptedUser.PressNow(h.Scene, "musicCancel"));
        Assert.False(s.MusicPicker.Panel.ActiveSelf);
        _ = Task.Delay(300).ContinueWith(_ => gate.TrySetResult(), TaskScheduler.Default); // the server answers after all
        h.Frames(3);
        // The gate opens about 300 ms after the cancel, so this sleep leaves roughly half a second
        // for the answer to arrive. The frames after it give a late track its chance to take over,
        // without which the assertions would prove nothing.
        Thread.Sleep(800);
        h.Frames(3);
        Assert.False(s.Music.IsPlaying);
        Assert.Equal("Music", MusicCaption(s));
    }

    /// <summary>
    /// Escapes in a web address are decoded, an address ending in a slash takes its last folder as
    /// the name, and a name without a dot stays whole.
    /// </summary>
    [Theory]
    [InlineData("/music/Summer evening.flac", "Summer evening")]
    [InlineData("https://example.org/tracks/Night%20drive.mp3", "Night drive")]
    [InlineData("https://example.org/tracks/", "tracks")]
    [InlineData("/music/no-extension", "no-extension")]
    public void The_track_name_is_the_file_name_without_its_extension(string location, string name) =>
        Assert.Equal(name, new TrackLoadResult(location, null).TrackName);

    /// <summary>A desktop dialog that answers at once with one path, as the user choosing it would.</summary>
    private sealed class DialogDouble : IAudioFileDialog
    {
        public DialogDouble(string answer) => Answer = answer;

        public string Answer { get; set; }

        public bool Available { get; set; } = true;

        public string? StartFolder { get; private set; }

        /// <summary>
        /// Calls back before it returns, so the choice is made while the picker's Open is still
        /// running. When unavailable it returns false and neither records the folder nor calls
        /// back.
        /// </summary>
        public bool TryOpen(string startFolder, Action<string> chosen)
        {
            if (!Available)
            {
                return false;
            }

            StartFolder = startFolder;
            chosen(Answer);
            return true;
        }
    }
}
