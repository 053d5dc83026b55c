using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>
/// The live window under Xvfb driven by real X input (xdotool, drops as a file manager makes
/// them): open panels keep the controls behind them out of reach, and nothing the user made is
/// thrown away without asking. Runs alone ("Screen") so no other window takes the pointer or the
/// keyboard focus.
/// </summary>
[Collection("Screen")]
public sealed class WindowWorkTests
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
        using var app = LiveApp.Start(dir, env, "--press", opener + "@0.5", "--quit-after", "120", "--no-share", "--storage-root", dir.File("root"));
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
}
