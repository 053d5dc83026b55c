using System.Diagnostics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>
/// The real window under Xvfb driven by real X input (xdotool): a click whose press and release
/// arrive between two frames, a burst of typing inside one frame, characters the keymap lacks
/// (typed through a rebound keycode), CJK text drawn at both video sizes, and the music list
/// scrolled by wheel, keys and drag. On a display of their own, so no other window takes the
/// pointer or the keyboard focus; each scripted press leaves seconds for the typing between.
/// </summary>
public sealed class WindowInputTests(PrivateDisplayFixture display) : IClassFixture<PrivateDisplayFixture>
{
    private readonly Dictionary<string, string> _display = new() { ["DISPLAY"] = display.Display ?? string.Empty };

    /// <summary>What each started program wrote on standard error, for the message when its window never shows.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, System.Text.StringBuilder> _errors = new();

    [DisplayTheory]
    [InlineData("click", "1")]
    [InlineData("mousedown", "1", "mouseup", "1")] // no pause at all between press and release
    public void A_press_and_release_inside_one_frame_clicks_the_close_control(params string[] clickCommand)
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        using var app = Start("--quit-after", "60", "--log", log);
        var window = WindowOf(app);
        WaitForLine(log, "window "); // the screen is up and running its frames
        Xdotool(new[] { "mousemove", "--window", window, "52", "52" }.Concat(clickCommand).ToArray()); // the × sits at 16..88
        Assert.True(app.WaitForExit(Patience.Seconds(10)), "the × did not quit the program");
        Assert.Equal(0, app.ExitCode);
    }

    [DisplayFact]
    public void Typing_at_speed_loses_no_character_and_is_cut_at_the_limit_with_a_word()
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        using var app = Start("--press", "textButton@0.3", "--press", "ok@8", "--quit-after", "8.3", "--log", log);
        var window = WindowOf(app);
        WaitForLine(log, "press textButton");
        Xdotool("windowfocus", "--sync", window);
        Xdotool("type", "--delay", "0", "ABCDEFGHIJKLMN"); // 14 key presses in one burst
        Assert.True(app.WaitForExit(Patience.Seconds(30)));
        Assert.Equal(0, app.ExitCode);
        var lines = ReadShared(log).Split('\n');
        Assert.Contains("TExtInputABCDEFGHIJKL", lines);
        Assert.Contains("textField: 2 characters left out, the limit is 12", lines);
    }

    [DisplayFact]
    public void Characters_the_keymap_lacks_arrive_exactly_as_typed()
    {
        using var dir = new TempFolder();
        var log = dir.File("run.log");
        using var app = Start("--press", "textButton@0.3", "--press", "ok@8", "--quit-after", "8.3", "--log", log);
        TypeIntoTheTextPanel(app, log, "Café déjà 日本"); // each of é, à, 日, 本 through a spare keycode bound for it
        Assert.True(app.WaitForExit(Patience.Seconds(30)));
        Assert.Equal("TExtInputCafé déjà 日本", ReadShared(log).Split('\n').FirstOrDefault(l => l.StartsWith("TExtInput", StringComparison.Ordinal)));
    }

    [DisplayTheory]
    [InlineData("日本")]
    [InlineData("日本", "A한B")] // a second text over the first (Ctrl+A), its glyph added to those of the first
    public void A_CJK_text_typed_at_720p_is_drawn_whole_as_at_Full_HD(params string[] texts)
    {
        using var dir = new TempFolder();
        var ink = new Dictionary<string, bool[]>();
        foreach (var size in new[] { "720x1280", "1080x1920" })
        {
            var log = dir.File(size + ".log");
            var shot = dir.File(size + ".png");
            var args = new List<string> { "--size", size, "--set", "particleSlider=0@0.1", "--log", log };
            string At(double seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < texts.Length; i++)
            {
                args.AddRange(new[] { "--press", "textButton@" + At((i * 8.5) + 0.3), "--press", "ok@" + At((i * 8.5) + 8) });
            }

            var end = ((texts.Length - 1) * 8.5) + 8;
            args.AddRange(new[] { "--screenshot", At(end + 0.6) + ":" + shot, "--quit-after", At(end + 0.9) });
            using var app = Start(args.ToArray());
            var window = WindowOf(app);
            for (var i = 0; i < texts.Length; i++)
            {
                WaitForLine(log, "press textButton", i + 1);
                Xdotool("windowfocus", "--sync", window);
                Xdotool("key", "ctrl+a");
                Xdotool("type", texts[i]);
            }

            Assert.True(app.WaitForExit(Patience.Seconds(30)));
            Assert.Equal(texts.Select(t => "TExtInput" + t), ReadShared(log).Split('\n').Where(l => l.StartsWith("TExtInput", StringComparison.Ordinal)));
            ink[size] = InkColumns(Frames.Load(shot));
        }

        // The columns where the overlay's white letters are, in 720p pixels: those of the Full HD
        // frame are all there at 720p (a glyph left out leaves a gap a letter wide).
        var full = ink["1080x1920"];
        var small = ink["720x1280"];
        var expected = full.Count(c => c);
        var found = full.Where((c, x) => c && small[x]).Count();
        Assert.True(expected > 40, $"the Full HD frame shows the text ({expected} columns)");
        Assert.True(found >= expected * 0.9, $"720p draws {found} of the {expected} text columns of Full HD");
    }

    [DisplayFact]
    public void The_music_list_scrolls_to_its_20th_file_by_wheel_keys_and_drag()
    {
        using var dir = new TempFolder();
        var music = Directory.CreateDirectory(dir.File("Music")).FullName;
        for (var i = 1; i <= 25; i++)
        {
            File.WriteAllText(Path.Combine(music, $"track {i:00}.wav"), string.Empty);
        }

        var log = dir.File("run.log");
        using var app = Start(new Dictionary<string, string> { ["XDG_MUSIC_DIR"] = music }, "--press", "music@0.3", "--quit-after", "60", "--log", log);
        var window = WindowOf(app);
        WaitForLine(log, "press music");
        Xdotool("windowfocus", "--sync", window);

        // The list: 80 pixels a row, its top at 260 in the frame (the window shows the frame 1:1).
        Xdotool("mousemove", "--window", window, "200", "500", "click", "--repeat", "3", "--delay", "50", "5"); // three rows down
        Xdotool("key", "Next");                                                                                     // a page: six rows
        Xdotool("mousemove", "--window", window, "200", "600", "mousedown", "1", "mousemove", "--window", window, "200", "450",
            "mousemove", "--window", window, "200", "290", "mouseup", "1");                                          // dragged up 310
        Thread.Sleep(500);

        // 240 + 480 + 310 scrolled: the 20th file's row (19 rows down) is at 260 + 1520 - 1030.
        Xdotool("mousemove", "--window", window, "200", (260 + 1520 - 1030 + 35).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");
        var picked = "KKKK1" + Path.Combine(music, "track 20.wav") + "?offline";
        WaitForLine(log, picked);
        app.Kill();
        Assert.Equal(picked, Assert.Single(ReadShared(log).Split('\n'), l => l.StartsWith("KKKK1" + music, StringComparison.Ordinal)));
    }

    /// <summary>Waits for the scripted press of the text button, then types into the open panel through the keyboard.</summary>
    private void TypeIntoTheTextPanel(Process app, string log, string text)
    {
        var window = WindowOf(app);
        WaitForLine(log, "press textButton");
        Xdotool("windowfocus", "--sync", window);
        Xdotool("type", text);
    }

    /// <summary>Per column of the overlay text's band (720p pixels), whether it holds white letter pixels.</summary>
    private static bool[] InkColumns(PhotoReel.Platform.Graphics.DecodedImage frame)
    {
        var scale = frame.Width / 720.0;
        var columns = new bool[720];
        for (var x = 150; x < 570; x++)
        {
            var white = 0;
            for (var y = 660; y < 740; y++)
            {
                var i = (((int)(y * scale) * frame.Width) + (int)(x * scale)) * 4;
                if (frame.Rgba[i] > 235 && frame.Rgba[i + 1] > 235 && frame.Rgba[i + 2] > 235)
                {
                    white++;
                }
            }

            columns[x] = white >= 4;
        }

        return columns;
    }

    /// <summary>Waits until the log has the line (whole, or as its start) the given number of times.</summary>
    private static void WaitForLine(string log, string line, int times = 1)
    {
        bool Said() => File.Exists(log) && ReadShared(log).Split('\n').Count(l => l.StartsWith(line, StringComparison.Ordinal)) >= times;
        var waited = Stopwatch.StartNew();
        while (!Said() && waited.Elapsed < Patience.Seconds(30))
        {
            Thread.Sleep(50);
        }

        Assert.True(Said(), "the log never said " + line);
    }

    private Process Start(params string[] args) => Start(null, args);

    private Process Start(IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppProcess.Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PHOTOREEL_WINDOW_SIZE"] = "720x1280"; // frame pixels are window pixels
        start.Environment["DISPLAY"] = _display["DISPLAY"];
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        var p = Process.Start(start)!;
        var errors = _errors.GetOrAdd(p.Id, _ => new System.Text.StringBuilder());
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The program's window, found by its process id.</summary>
    private string WindowOf(Process app)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience.Seconds(30) && !app.HasExited)
        {
            var (code, output, _) = Tool.Run(_display, "xdotool", "search", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var id = System.Text.Encoding.UTF8.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        var said = _errors.TryGetValue(app.Id, out var errors) ? errors.ToString().Trim() : string.Empty;
        throw new InvalidOperationException($"the program's window did not appear (exit {(app.HasExited ? app.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}): {said}");
    }

    private void Xdotool(params string[] args)
    {
        var (code, _, errors) = Tool.Run(_display, "xdotool", args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + errors);
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
