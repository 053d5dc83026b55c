using PhotoReel.Launcher;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

/// <summary>Files dropped onto the window, on the headless screen: what cannot be used is said on the message line, and a damaged photo is never taken for a track.</summary>
[Collection("Screen")]
public sealed class DroppedFilesTests
{
    /// <param name="good">Photos that open.</param>
    /// <param name="damaged">A JPEG cut short beside them.</param>
    /// <param name="track">A track dropped with them.</param>
    /// <param name="said">The start of what the message line (or, for a restart, the new screen) says; null for nothing.</param>
    [Theory]
    [InlineData(2, false, false, "2 photos dropped: a video needs 4 to 10.")]
    [InlineData(3, true, false, "cut.jpg cannot be opened: ")]
    [InlineData(4, true, false, "cut.jpg cannot be opened: ")] // four open: the screen starts again with them
    [InlineData(2, false, true, "2 photos dropped: a video needs 4 to 10.")] // the track is still taken
    [InlineData(0, true, false, "cut.jpg cannot be opened: ")]
    public void A_drop_that_cannot_make_a_video_says_why_and_a_damaged_photo_stays_a_photo(int good, bool damaged, bool track, string said)
    {
        using var dir = new TempFolder();
        var files = PhotoFiles.Make(dir, good).ToList();
        if (damaged)
        {
            var whole = File.ReadAllBytes(PhotoFiles.Make(dir, 1, 400, 300)[0]);
            File.WriteAllBytes(dir.File("cut.jpg"), whole[..(whole.Length / 2)]);
            files.Insert(files.Count / 2, dir.File("cut.jpg"));
        }

        var tone = Tracks.Tone(dir, "tone.wav", 1);
        if (track)
        {
            files.Add(tone);
        }

        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        var drops = new DroppedFiles(screen.Composition);
        drops.Handle(files);
        h.Frames(2);

        var restarts = good is >= 4 and <= 10;
        Assert.Equal(restarts, drops.RestartWithPhotos is not null);
        Assert.StartsWith(said, restarts ? drops.RestartMessage : s.Message.Text, StringComparison.Ordinal);
        if (damaged && good is > 0 and < 4)
        {
            Assert.EndsWith($" {good} photos dropped that can be opened: a video needs 4 to 10.", s.Message.Text, StringComparison.Ordinal);
        }

        var sent = h.Lines.Where(l => l.StartsWith("KKKK1/", StringComparison.Ordinal)).ToList();
        Assert.Equal(track && !restarts ? ["KKKK1" + tone + "?offline"] : [], sent);
    }
}
