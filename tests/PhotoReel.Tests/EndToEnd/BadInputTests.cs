/*
 * Feeds the program damaged, missing or incomplete input and checks what it reports and whether it
 * carries on. Tests that look inside the screen drive a ScreenHarness and read its log lines,
 * sprites and texts; the launch file tests call AppLauncher.Run and the export test
 * InProcessRun.Run, then judge exit code, output and log. Each test writes its files into its own
 * TempFolder. Where a photo is changed during a run, the moment of the change decides which load
 * meets it.
 */
using PhotoReel.Launcher;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.EndToEnd;

/// <summary>
/// Broken photos, tracks and launch files: each gives a clear line in the log and the program goes
/// on; what a video would silently lack (a photo changed since the screen opened, a track that did
/// not load) is said on the screen, and ends an --export without a video.
/// </summary>
[Collection("Screen")]
public sealed class BadInputTests
{
    [Fact]
    public void Broken_photos_among_good_ones_get_a_log_line_and_a_placeholder_and_the_good_ones_keep_their_slots()
    {
        using var dir = new TempFolder();
        var good = PhotoFiles.Make(dir, 3, 400, 300);
        var jpeg = File.ReadAllBytes(good[0]);
        string Write(string name, byte[] bytes)
        {
            File.WriteAllBytes(dir.File(name), bytes);
            return dir.File(name);
        }

        // Works on a copy because the intact jpeg bytes are still cut up for other files below.
        var flipped = (byte[])jpeg.Clone();
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            // Damages only the middle third, leaving the start and end of the file whole: for 9000
            // bytes the offsets run from 3000 to 5999. The fixed seed picks the same offsets for
            // the same bytes on each run.
            flipped[(flipped.Length / 3) + rng.Next(flipped.Length / 3)] ^= 0xFF;
        }

        using var png = new PictureCanvas(300, 200);
        png.SavePng(dir.File("real.png"));
        File.Move(dir.File("real.png"), dir.File("named.jpg"));
        var hugeHeader = (byte[])File.ReadAllBytes(dir.File("named.jpg")).Clone();
        // PNG keeps its width in bytes 16 to 19 and its height in 20 to 23, high byte first, so 00
        // 01 00 00 reads as 65536.
        hugeHeader[16] = 0x00; hugeHeader[17] = 0x01; hugeHeader[18] = 0x00; hugeHeader[19] = 0x00; // width 65536
        hugeHeader[20] = 0x00; hugeHeader[21] = 0x01; hugeHeader[22] = 0x00; hugeHeader[23] = 0x00; // height 65536
        Directory.CreateDirectory(dir.File("folder.jpg"));
        // The order is fixed: the checks below address photos by index, and ten entries are
        // expected in the log.
        var photos = new[]
        {
            good[0],
            Write("empty.jpg", Array.Empty<byte>()),
            Write("cut-10.jpg", jpeg[..10]),
            Write("cut-half.jpg", jpeg[..(jpeg.Length / 2)]),
            Write("flipped.jpg", flipped),
            dir.File("named.jpg"),
            Write("huge.png", hugeHeader),
            dir.File("folder.jpg"),
            good[1],
            good[2],
        };
        using var screen = new ScreenHarness(Harness.Extras(photos, theme: "Simple Fade"));
        var (h, s) = (screen.H, screen.S);
        h.RunUntil(0.3);
        // Index 4, the JPEG with flipped bytes, is checked neither way, because a decoder may
        // still get a picture out of it.
        foreach (var broken in new[] { 1, 2, 3, 6, 7 })
        {
            Assert.Contains("Couldn't load texture from " + photos[broken], h.Lines);
        }

        Assert.DoesNotContain("Couldn't load texture from " + photos[5], h.Lines); // a PNG named .jpg is a PNG
        Assert.Contains("Images 10", h.Lines);
        Assert.DoesNotContain(h.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
        // Broken photos must keep their places in this list; if they were dropped, good[2] would
        // not be at index 9.
        var sprites = s.Images.LoadedSprites;
        Assert.Equal((400, 300), (sprites[0].Texture.Width, sprites[0].Texture.Height));
        Assert.Equal((400, 300), (sprites[9].Texture.Width, sprites[9].Texture.Height));
        Assert.Same(sprites[9], s.FadeSlots[0].GetComponent<Image>()!.OverrideSprite); // photo 10 still on slot 1
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("html")]
    [InlineData("zip")]
    [InlineData("silence")]
    [InlineData("one-second")]
    public void Broken_or_odd_tracks_end_in_a_clear_outcome(string kind)
    {
        using var dir = new TempFolder();
        string path;
        switch (kind)
        {
            case "truncated":
                var full = File.ReadAllBytes(Tracks.Tone(dir, "full.mp3", 4));
                path = dir.File("cut.mp3");
                File.WriteAllBytes(path, full[..200]);
                break;
            case "html":
                path = dir.Write("page.mp3", "<!DOCTYPE html><html><body>Not found</body></html>");
                break;
            case "zip":
                path = dir.File("a.ogg");
                File.WriteAllBytes(path, new byte[] { 0x50, 0x4B, 0x03, 0x04, 0x14, 0, 0, 0, 8, 0, 1, 2, 3, 4, 5, 6 });
                break;
            case "silence":
                path = Tracks.Tone(dir, "silence.wav", 2, frequency: 0);
                break;
            // Only "one-second" is meant to land here; a new kind without a case of its own would
            // quietly use this tone too.
            default:
                path = Tracks.Tone(dir, "short.flac", 1);
                break;
        }

        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4), theme: string.Empty));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Audio.GetAudioClip(path + "?offline");
        // Gives the load 120 frames to finish, as its outcome is read from the log.
        h.Frames(120);
        var playable = kind is "silence" or "one-second";
        // Exactly one of the two messages must appear, and once: silence counts as a playable
        // track.
        Assert.Equal(playable ? 0 : 1, h.Count("Audio Error"));
        Assert.Equal(playable ? 1 : 0, h.Count("Audio is not empty"));
        if (!playable)
        {
            Assert.Contains(h.Entries, e => e.Level == Platform.Scene.LogLevel.Warning && e.Text.StartsWith("Audio load failed: File://" + path, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(11, true)]
    [InlineData(100, true)]
    [InlineData(6, false)]
    public void Launch_files_with_any_photo_count_run_and_say_what_they_lack(int count, bool undecided)
    {
        using var dir = new TempFolder();
        // A count of 0 gives an empty JSON array; 3 gives "missing1.jpg" to "missing3.jpg".
        var list = string.Join(",", Enumerable.Range(1, count).Select(i => $"\"missing{i}.jpg\""));
        // With $$, doubled braces insert a value and single ones stay JSON. The width is text on
        // purpose, to draw the warning checked below.
        var file = dir.Write("l.json", $$"""{"selectedImages": [{{list}}], "transitionThemeName": "Line CutOff", "themeType": "transition", "width": "wide"}""");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = AppLauncher.Run(new[] { "--fixed-clock", "--quit-after", "1", "--launch", file, "--log", dir.File("run.log") }, stdout, stderr);
        Assert.Equal(0, code);
        var log = File.ReadAllLines(dir.File("run.log"));
        Assert.Equal(undecided, log.Contains("Image Size not Decided."));
        // None of these files exists, so each photo loaded costs one line: 3 gives 3, while 11 and
        // 100 both stop at 10.
        Assert.Equal(Math.Min(count, 10), log.Count(l => l.StartsWith("Couldn't load texture from ", StringComparison.Ordinal))); // what the slots show
        Assert.Contains("\"width\" is not a whole number", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_launch_file_without_theme_name_and_type_runs_and_says_so()
    {
        using var dir = new TempFolder();
        var file = dir.Write("l.json", """{"selectedImages": ["a.jpg", "b.jpg", "c.jpg", "d.jpg"]}""");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = AppLauncher.Run(new[] { "--fixed-clock", "--quit-after", "1", "--launch", file, "--log", dir.File("run.log") }, stdout, stderr);
        Assert.Equal(0, code);
        // Without a theme the video would be decorations alone: the default theme shows the photos.
        Assert.Contains("warning: launch file: no theme name (\"transitionThemeName\"); the video shows \"Simple Fade\"", stderr.ToString(), StringComparison.Ordinal);
        // Read as one text because the expected piece runs across a line break, which must be a
        // bare \n.
        Assert.Contains("ttttSimple Fade\n4", File.ReadAllText(dir.File("run.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a track message without a mode")]
    [InlineData("a track that is not there")]
    [InlineData("photo 2 deleted before Save video")]
    public void What_a_video_would_lack_is_said_on_the_screen(string what)
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4, 320, 240);
        using var screen = new ScreenHarness(Harness.Extras(photos));
        var (h, s) = (screen.H, screen.S);
        // Lets the screen load its photos first, so the deletion below is met by the export rather
        // than by that load.
        h.RunUntil(0.5);
        switch (what)
        {
            case "a track message without a mode":
                // This file does not exist either, but the missing mode is what gets reported.
                s.Audio.GetAudioClip(dir.File("song.mp3"));
                break;
            case "a track that is not there":
                s.Audio.GetAudioClip(dir.File("gone.mp3") + "?offline");
                break;
            default:
                File.Delete(photos[1]);
                ScriptedUser.PressNow(screen.Composition.Scene, "save");
                break;
        }

        h.RunUntil(3);

        if (what.StartsWith("photo", StringComparison.Ordinal))
        {
            // Photos are counted from 1 in messages, so photos[1] is photo 2. The text after the
            // last colon is left open, as it carries the reason.
            Assert.StartsWith($"Export failed: photo 2 ({photos[1]}) can no longer be opened: ", s.RenderingStatus.Text, StringComparison.Ordinal);
            Assert.Null(s.Recording.videoRecorder); // nothing was recorded
        }
        else
        {
            // The second message names the track by its file name without extension, then gives
            // the full path without the ?offline mark.
            Assert.Equal(what.EndsWith("mode", StringComparison.Ordinal)
                ? $"The track message was not used: \"{dir.File("song.mp3")}\" names no mode: it ends in ?offline for a file or ?online for a web address"
                : $"Could not load the track gone: file not found: {dir.File("gone.mp3")}",
                s.Message.Text);
        }
    }

    [DisplayTheory]
    [InlineData("deleted", 0.5)]
    [InlineData("cut short", 0.5)]
    [InlineData("deleted", 0.0)] // after the launch checks opened it, before the screen's first load
    public void A_photo_changed_after_the_launch_checks_ends_an_export_with_its_reason_and_no_video(string how, double at)
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4, 320, 240);
        var root = dir.File("root");

        // The screen's own load is at 0.1 s, the export's at 1.1 s.
        var (code, stdout, stderr) = InProcessRun.Run(
            ["--fixed-clock", "--export", "--no-share", "--size", "360x640", "--storage-root", root, "--log", dir.File("run.log"), .. photos],
            prepare: session =>
            {
                session.Composition.Context.SetService(new PhotoReel.Slides.LaunchCheckedPhotos(photos));
                // At 0.5 the change falls between the two loads, so the export meets it; at 0.0 it
                // comes before both.
                session.Composition.Script.At(at, _ =>
                {
                    if (how == "deleted")
                    {
                        File.Delete(photos[1]);
                    }
                    else
                    {
                        // The whole file is read before the write replaces it, and must hold at
                        // least 64 bytes for the slice.
                        File.WriteAllBytes(photos[1], File.ReadAllBytes(photos[1])[..64]);
                    }
                });
            });

        Assert.Equal(3, code);
        Assert.Empty(stdout);
        // Keeps only error lines, so warnings on stderr do not upset the count of two.
        var errors = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith($"error: Export failed: photo 2 ({photos[1]}) can no longer be opened: ", errors[0], StringComparison.Ordinal);
        Assert.Equal("error: the program ended before a video was handed on", errors[1]);
        // Passes when the folder is missing or empty; Exists comes first because listing a missing
        // folder throws.
        Assert.False(Directory.Exists(Path.Combine(root, "Kestova", "Videos")) && Directory.EnumerateFileSystemEntries(Path.Combine(root, "Kestova", "Videos")).Any());
    }
}
