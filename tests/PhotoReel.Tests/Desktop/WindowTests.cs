/*
 * Runs the real program as a child process under a scripted user and judges it from outside, by
 * exit code, log file, screenshot size and error output. Each run ends itself through
 * --quit-after, so the log is complete when AppProcess.Run returns and the test reads it.
 */
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>The real window under Xvfb, driven by the launcher's scripted user.</summary>
public sealed class WindowTests
{
    [DisplayFact]
    public void Scripted_user_presses_types_past_the_limit_and_drags_a_slider_in_the_live_window()
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        var shot = dir.File("shot.png");
        // The time after @ orders the steps, not their place in the list: the button at 0.4, the
        // keys at 0.6, ok at 0.8.
        var (code, _, err) = AppProcess.Run(new[]
        {
            "--press", "textButton@0.4", "--keys", "Hello world, long text@0.6", "--press", "ok@0.8",
            "--set", "beatSlider=5.5@0.5", "--press", "save@0.9", "--screenshot", "1.2:" + shot, "--quit-after", "1.4", "--log", log,
        });
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(log);
        Assert.Contains("TExtInputHello world,", lines); // 12 characters, the rest refused
        Assert.Contains("mil gaya", lines);
        Assert.True(new FileInfo(shot).Length > 10_000);
    }

    /// <summary>
    /// A height of 1000 allows a width of 1000 * 9 / 16 = 562.5, leaving 218.75 on either side; a
    /// width of 600 allows a height of 1066.7, leaving 166.7 above and below.
    /// </summary>
    [DisplayTheory]
    [InlineData("1000x1000", "frame at 218.8,0 size 562.5x1000")]
    [InlineData("600x1400", "frame at 0,166.7 size 600x1066.7")]
    public void Frame_sits_nine_by_sixteen_inside_the_window_with_bars(string size, string expected)
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        var (code, _, err) = AppProcess.Run(new[] { "--quit-after", "0.3", "--log", log }, new Dictionary<string, string> { ["PHOTOREEL_WINDOW_SIZE"] = size });
        Assert.True(code == 0, err);
        Assert.Contains($"window {size}, {expected}", File.ReadAllLines(log));
    }

    [Fact]
    public void Without_a_display_a_window_run_exits_4_with_one_clear_line()
    {
        var (code, _, err) = AppProcess.Run(new[] { "--quit-after", "0.1" }, new Dictionary<string, string> { ["DISPLAY"] = string.Empty });
        Assert.Equal(4, code);
        Assert.Contains("no display", err, StringComparison.Ordinal);
    }
}
