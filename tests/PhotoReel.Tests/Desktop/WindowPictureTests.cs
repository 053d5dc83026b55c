using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>What the live window shows, read back from the X server, against the frame the program's own screenshot holds.</summary>
public sealed class WindowPictureTests(PrivateDisplayFixture display) : IClassFixture<PrivateDisplayFixture>
{
    [DisplayFact]
    public void The_window_shows_the_frame_the_screenshot_holds()
    {
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");
        var red = Color.FromBytes(230, 60, 40);
        var photos = PhotoFiles.Solid(dir, red, red, red, red);
        // Only the picture on the theme layer, the same through every transition, so the window
        // read back later than the screenshot (a loaded machine) still shows what it holds.
        var env = new Dictionary<string, string> { ["PHOTOREEL_NO_DECORATIONS"] = "1" };
        using var app = LiveApp.Start(dir, display.Display, env, ["--screenshot", "1.5:" + shot, "--quit-after", "60", .. photos]);
        app.WaitForLine("screenshot " + shot);
        var shown = app.Grab(dir);
        var saved = Frames.Load(shot);
        Assert.Equal((saved.Width, saved.Height), (shown.Width, shown.Height));

        // The picture's preview, and the editing panel's rows: the effect strip and both sliders.
        Assert.InRange(Frames.MeanDifference(shown, saved, Frames.Preview), 0, 2);
        Assert.InRange(Frames.MeanDifference(shown, saved, (0, 880, 720, 400)), 0, 2);
    }
}
