using System.Diagnostics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>
/// The real window under Xvfb driven by real X input (xdotool): a click whose press and release
/// arrive between two frames, and a burst of typing inside one frame. Runs alone ("Screen") so no
/// other window takes the pointer or the keyboard focus.
/// </summary>
[Collection("Screen")]
public sealed class WindowInputTests
{
    [DisplayTheory]
    [InlineData("click", "1")]
    [InlineData("mousedown", "1", "mouseup", "1")] // no pause at all between press and release
    public void A_press_and_release_inside_one_frame_clicks_the_close_control(params string[] clickCommand)
    {
        using var dir = new TempFolder();
        using var app = Start("--quit-after", "60", "--log", dir.File("run.log"));
        var window = WindowOf(app);
        Thread.Sleep(1500); // the screen is up and running its frames
        var clock = Stopwatch.StartNew();
        Xdotool(new[] { "mousemove", "--window", window, "52", "52" }.Concat(clickCommand).ToArray()); // the × sits at 16..88
        Assert.True(app.WaitForExit(5000), "the × did not quit the program");
        Assert.Equal(0, app.ExitCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [DisplayFact]
    public void Typing_at_speed_loses_no_character_and_is_cut_at_the_limit_with_a_word()
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        using var app = Start("--press", "textButton@0.3", "--press", "ok@4", "--quit-after", "4.3", "--log", log);
        var window = WindowOf(app);
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains("press textButton", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(50);
        }

        Xdotool("windowfocus", "--sync", window);
        Xdotool("type", "--delay", "0", "ABCDEFGHIJKLMN"); // 14 key presses in one burst
        Assert.True(app.WaitForExit(30_000));
        Assert.Equal(0, app.ExitCode);
        var lines = ReadShared(log).Split('\n');
        Assert.Contains("TExtInputABCDEFGHIJKL", lines);
        Assert.Contains("textField: 2 characters left out, the limit is 12", lines);
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppProcess.Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PHOTOREEL_WINDOW_SIZE"] = "720x1280"; // frame pixels are window pixels
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The program's window, found by its process id.</summary>
    private static string WindowOf(Process app)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30) && !app.HasExited)
        {
            var (code, output, _) = Tool.Run("xdotool", "search", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var id = System.Text.Encoding.UTF8.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("the program's window did not appear");
    }

    private static void Xdotool(params string[] args)
    {
        var (code, _, errors) = Tool.Run("xdotool", args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + errors);
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
