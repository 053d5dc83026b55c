/*
 * Follows a chosen track from the music picker through the audio controller and back to the
 * picker's status line and the music button's caption. Most cases type a location into the
 * in-window panel and press Use, then step frames until the load reports back. Others send the
 * track message directly, or register a desktop dialog that replaces the panel. The log is read as
 * well, since it shows the message that was sent and the reason a load failed.
 */
using PhotoReel.Music;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Music;

/// <summary>The in-window music picker and the music button, on the headless screen.</summary>
[Collection("Screen")]
public sealed class MusicPickerTests
{
    private static ScreenHarness Screen() => new(Harness.Extras(Harness.Photos(4), theme: string.Empty));

    /// <summary>
    /// The panel's controls are looked up below this card by name, so renaming them in the screen
    /// breaks these helpers.
    /// </summary>
    private static SceneObject Card(ScreenObjects s) => s.MusicPicker.Panel.FindChild("card")!;

    private static string Status(ScreenObjects s) => Card(s).FindChild("musicStatus")!.GetComponent<Label>()!.Text ?? string.Empty;

    private static string MusicCaption(ScreenObjects s) => s.Buttons["music"].SceneObject.FindChild("caption")!.GetComponent<Label>()!.Text ?? string.Empty;

    /// <summary>Opens the picker, types the location into its field and presses Use.</summary>
    private static void Choose(ScreenHarness screen, string location)
    {
        screen.S.MusicPicker.Open();
        Card(screen.S).FindChild("musicPath")!.GetComponent<TextField>()!.Type(location);
        // The press must find its button, or the later checks would be looking at a load that
        // never started.
        Assert.True(ScriptedUser.PressNow(screen.H.Scene, "musicUse"));
        screen.H.Frames(3);
    }

    [Theory]
    [InlineData("missing.mp3", "file not found: ")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("noise.mp3", "")]
    [InlineData("http://127.0.0.1:9/a.mp3", "")]
    public void A_track_that_does_not_load_keeps_the_picker_open_with_the_reason(string location, string reason)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("folder"));
        // This file exists but holds text, so it gets past the file checks and fails on its
        // content, unlike missing.mp3, which is never created.
        dir.Write("noise.mp3", "this is no audio");
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // A web address goes in unchanged; the other names are placed inside the temporary folder.
        Choose(screen, location.StartsWith("http", StringComparison.Ordinal) ? location : dir.File(location));

        Assert.True(s.MusicPicker.Panel.ActiveSelf);
        var failure = Assert.Single(h.Lines, l => l.StartsWith("Audio load failed: ", StringComparison.Ordinal));
        var why = failure[(failure.IndexOf(": ", "Audio load failed: ".Length, StringComparison.Ordinal) + 2)..];
        // The status line must repeat the logged reason in full; the next check looks only at how
        // it begins, as a path may follow.
        Assert.Equal("Could not load it: " + why, Status(s));
        Assert.StartsWith(reason, why, StringComparison.Ordinal);
        Assert.Contains("Audio Error", h.Lines);
        Assert.Equal("Music", MusicCaption(s));
    }

    [Fact]
    public void A_track_that_loads_closes_the_picker_and_names_itself_on_the_music_button()
    {
        using var dir = new TempFolder();
        var bad = dir.File("missing.wav");
        // The '?' in this name is deliberate input: the track message uses the same character to
        // separate location and mode.
        var good = Tracks.Tone(dir, "Summer evening? by the lake.wav", 1);
        using var screen = Screen();
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        Choose(screen, bad);
        Assert.StartsWith("Could not load it: ", Status(s), StringComparison.Ordinal);

        // A second try from the same open picker: the old reason goes, the track plays.
        Card(s).FindChild("musicPath")!.GetComponent<TextField>()!.Text = string.Empty;
        Choose(screen, good);
        Assert.False(s.MusicPicker.Panel.ActiveSelf);
        Assert.True(s.Music.IsPlaying);
        Assert.Equal("Summer evening? by the lake", MusicCaption(s));
        // The picker sends '?' as "%3F", so splitting the message still gives one location and
        // "offline". The caption above shows the name with its '?' restored.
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
        // Sent past the picker while its panel is open: the button takes the new name, but the
        // panel neither closes nor shows a status.
        h.Host.SendMessage("audio", "GetAudioClip", track + "?offline");
        h.Frames(3);
        Assert.True(s.MusicPicker.Panel.ActiveSelf);
        Assert.Equal(string.Empty, Status(s));
        Assert.Equal("intro", MusicCaption(s));

        h.Host.SendMessage("audio", "GetAudioClip", dir.File("gone.mp3") + "?offline");
        h.Frames(3);
        // The failed load leaves the caption of the last track that loaded.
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
        // A plain Harness is used here so that the dialog is registered before the screen is
        // built.
        h.Context.SetService<IAudioFileDialog>(dialog);
        var s = ScreenBuilder.Build(h.Scene);
        h.Frames(1);
        s.MusicPicker.Open();
        h.Frames(3);
        // The dialog answered, so the panel never had to stay open, and its path went out as an
        // ordinary offline message.
        Assert.False(s.MusicPicker.Panel.ActiveSelf);
        Assert.Equal(MusicPicker.MusicFolder(), dialog.StartFolder);
        Assert.Contains("KKKK1" + track + "?offline", h.Lines);
        Assert.Equal(track, s.Audio.mp3Path);

        // Availability changes after the first opening, so the next one must ask again and fall
        // back to the in-window panel.
        dialog.Available = false;
        s.MusicPicker.Open();
        Assert.True(s.MusicPicker.Panel.ActiveSelf);
    }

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
        private readonly string _answer;

        public DialogDouble(string answer) => _answer = answer;

        public bool Available { get; set; } = true;

        public string? StartFolder { get; private set; }

        /// <summary>
        /// Calls back before it returns, so the caller must cope with an answer arriving inside
        /// TryOpen. When unavailable it returns false and neither records the folder nor calls
        /// back.
        /// </summary>
        public bool TryOpen(string startFolder, Action<string> chosen)
        {
            if (!Available)
            {
                return false;
            }

            StartFolder = startFolder;
            chosen(_answer);
            return true;
        }
    }
}
