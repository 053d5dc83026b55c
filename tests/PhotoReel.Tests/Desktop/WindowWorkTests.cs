using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>
/// The live window under Xvfb driven by real X input (xdotool, drops as a file manager makes
/// them): open panels keep the controls behind them out of reach, and nothing the user made is
/// thrown away without asking. On a display of their own, so no other window takes the pointer or
/// the keyboard focus.
/// </summary>
[LongRunning]
public sealed class WindowWorkTests(PrivateDisplayFixture display) : IClassFixture<PrivateDisplayFixture>
{
    // Frame points (the window shows the frame 1:1) of the editing panel's first row.
    private const int RowY = 928;
    private const int SaveX = 574;

    /// <param name="opener">The control that opens the panel.</param>
    /// <param name="closedBy">The log line that says the panel was closed: the Save click on its backdrop, or Escape after it.</param>
    [DisplayTheory]
    [InlineData("textButton", "textPanel: a click on the backdrop, as Cancel")]
    [InlineData("music", "musicPicker: Escape, as Cancel")] // Save lies under its card
    public void Save_clicked_under_an_open_panel_starts_no_export(string opener, string closedBy)
    {
        using var dir = new TempFolder();
        var env = new Dictionary<string, string> { ["XDG_MUSIC_DIR"] = dir.Path, ["XDG_CURRENT_DESKTOP"] = string.Empty };
        using var app = LiveApp.Start(dir, display.Display, env, "--press", opener + "@0.5", "--quit-after", "120", "--no-share", "--storage-root", dir.File("root"));
        app.WaitForLine("press " + opener);
        var restarts = app.Lines.Count(l => l.StartsWith("image controller fade", StringComparison.Ordinal)); // Save restarts the theme

        app.Click(SaveX, RowY);
        app.Key("Escape");
        app.WaitForLine(closedBy);
        Assert.Equal(restarts, app.Lines.Count(l => l.StartsWith("image controller fade", StringComparison.Ordinal)));

        // With the panel gone the same click saves.
        app.Click(SaveX, RowY);
        app.WaitForLine("image controller fade", restarts + 1);
    }

    /// <param name="how">The × or the window manager's close.</param>
    /// <param name="work">What would be lost: a render under way, or an edit no video holds.</param>
    [DisplayTheory]
    [InlineData("×", "render", "asked: Stop rendering and leave?")]
    [InlineData("window manager", "edit", "asked: Leave without making the video?")]
    public void Closing_with_work_to_lose_asks_first_Escape_keeps_working_and_a_second_close_leaves(string how, string work, string asked)
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        string[] doing = work == "render" ? ["--press", "save@1"] : ["--press", "framing@0.5"];
        using var app = LiveApp.Start(dir, display.Display, null, [.. doing, "--quit-after", "600", "--no-share", "--storage-root", root, .. PhotoFiles.Make(dir, 10)]);
        app.WaitForLine(work == "render" ? "Recorder: recording" : "press framing");
        void Close()
        {
            if (how == "×")
            {
                app.Click(52, 52);
            }
            else
            {
                app.CloseAsTheWindowManager();
            }
        }

        Close();
        app.WaitForLine(asked);
        app.Key("Escape");
        app.WaitForLine("answered: keep working");
        Assert.False(app.Process.HasExited);

        Close();
        app.WaitForLine(asked, times: 2);
        Close(); // the second close says yes
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("answered: Leave", app.Lines);
        Assert.Empty(app.Stdout);
        var videos = Path.Combine(root, "Kestova", "Videos");
        Assert.Empty(Directory.Exists(videos) ? Directory.GetFileSystemEntries(videos) : []); // a render left nothing behind
    }

    /// <param name="answer">What the user answers to starting the render again with the dropped track.</param>
    [DisplayTheory]
    [InlineData("Escape")]
    [InlineData("Start again")]
    public void A_track_dropped_during_a_render_never_joins_it_midway(string answer)
    {
        using var dir = new TempFolder();
        var root = dir.File("root");
        var given = Tracks.Tone(dir, "given.wav", 60, frequency: 440);
        var dropped = Tracks.Tone(dir, "dropped.wav", 60, frequency: 1000);
        using var app = LiveApp.Start(dir, display.Display, null, ["--music", given, "--press", "save@1", "--no-share", "--storage-root", root, .. PhotoFiles.Make(dir, 10)]);
        app.WaitForLine("Recorder: recording");
        app.Drop(dropped);
        app.WaitForLine("asked: Start the video again with \u201Cdropped\u201D?");
        if (answer == "Escape")
        {
            app.Key("Escape");
        }
        else
        {
            app.Click(515, 734); // the question's second button
        }

        Assert.Equal(0, app.WaitForExit(600));
        var video = Assert.Single(app.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))["Video saved: ".Length..];
        Assert.Equal(answer == "Escape" ? 0 : 1, app.Lines.Count(l => l.StartsWith("Recorder: aborted", StringComparison.Ordinal)));

        // Every half second of the video, up to its closing fade, holds one tone: the track it started with.
        const int Rate = 8000;
        var samples = Recording.Media.DecodeAudio(video, Rate, 1);
        var seconds = samples.Length / (double)Rate;
        var (keep, other) = answer == "Escape" ? (440, 1000) : (1000, 440);
        for (var t = 0.25; t < seconds - 2; t += 0.5)
        {
            var window = samples.AsSpan((int)(t * Rate), Rate / 4);
            Assert.True(Power(window, keep, Rate) > 50 * Power(window, other, Rate), $"at {t:0.00} s of {seconds:0.0} s the video does not play the {keep} Hz track alone");
        }
    }

    /// <summary>The power of one frequency in the samples (Goertzel).</summary>
    private static double Power(ReadOnlySpan<float> x, double frequency, int rate)
    {
        var k = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + (k * s1) - s2;
            (s2, s1) = (s1, s0);
        }

        return (s1 * s1) + (s2 * s2) - (k * s1 * s2);
    }
}
