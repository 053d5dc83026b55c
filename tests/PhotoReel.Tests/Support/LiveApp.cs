using System.Diagnostics;
using System.Globalization;
using System.Text;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The program in its live window on an X server of the test's own, driven with real X input:
/// xdotool for the pointer and keys, and the Python scripts beside this file for drops as a file
/// manager makes them and a window manager's close. Its window is found by its process id, its log
/// read as it is written, its output kept. The window opens at 720 x 1280, so frame pixels are
/// window pixels.
/// </summary>
public sealed class LiveApp : IDisposable
{
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly string _display;
    private string? _window;

    private LiveApp(Process process, string log, string display)
    {
        Process = process;
        LogPath = log;
        _display = display;
    }

    public Process Process { get; }

    public string LogPath { get; }

    public string Stdout => Read(_stdout);

    public string Stderr => Read(_stderr);

    /// <summary>Starts the program on the display with these arguments and a log of its own in the folder.</summary>
    public static LiveApp Start(TempFolder dir, string? display, IDictionary<string, string>? env, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var log = dir.File("run-" + Guid.NewGuid().ToString("N")[..8] + ".log");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppProcess.Dll);
        foreach (var a in args.Concat(["--log", log]))
        {
            start.ArgumentList.Add(a);
        }

        display ??= Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        start.Environment["DISPLAY"] = display;
        start.Environment["PHOTOREEL_WINDOW_SIZE"] = "720x1280";
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }

        var app = new LiveApp(Process.Start(start)!, log, display);
        app.Process.OutputDataReceived += (_, e) => Append(app._stdout, e.Data);
        app.Process.ErrorDataReceived += (_, e) => Append(app._stderr, e.Data);
        app.Process.BeginOutputReadLine();
        app.Process.BeginErrorReadLine();
        return app;
    }

    /// <summary>The program's window, found by its process id (and moved to the screen's corner, so the whole of it takes the pointer).</summary>
    public string Window
    {
        get
        {
            if (_window is null)
            {
                _window = FindWindow();
                Xdotool("windowmove", "--sync", _window, "0", "0");
            }

            return _window;
        }
    }

    /// <summary>The log's lines so far.</summary>
    public string[] Lines
    {
        get
        {
            if (!File.Exists(LogPath))
            {
                return [];
            }

            using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n');
        }
    }

    /// <summary>Waits until the log has a line starting with this the given number of times.</summary>
    public void WaitForLine(string line, int times = 1, double seconds = 60)
    {
        bool Said() => Lines.Count(l => l.StartsWith(line, StringComparison.Ordinal)) >= times;
        var waited = Stopwatch.StartNew();
        while (!Said() && waited.Elapsed < Patience.Seconds(seconds) && !Process.HasExited)
        {
            Thread.Sleep(50);
        }

        Assert.True(Said(), "the log never said " + line + "\n" + string.Join('\n', Lines.TakeLast(30)) + "\n" + Stderr);
    }

    /// <summary>Waits for the program to end and gives its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        Assert.True(Process.WaitForExit(Patience.Milliseconds(seconds)), "the program did not end in " + seconds + " s\n" + string.Join('\n', Lines.TakeLast(30)) + "\n" + Stderr);
        Process.WaitForExit(); // the output's last lines
        return Process.ExitCode;
    }

    /// <summary>A click at a frame point.</summary>
    public void Click(int x, int y) =>
        Xdotool("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Keys pressed with the window focused.</summary>
    public void Key(params string[] keys)
    {
        Xdotool("windowfocus", "--sync", Window);
        Xdotool(["key", .. keys]);
    }

    /// <summary>What the window shows now, read from the X server.</summary>
    public DecodedImage Grab(TempFolder dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var (_, geometry, _) = Run("xdotool", "getwindowgeometry", "--shell", Window);
        var values = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var file = dir.File("grab-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var (code, _, errors) = Run("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{values["WIDTH"]}x{values["HEIGHT"]}", "-i", $"{_display}+{values["X"]},{values["Y"]}", "-frames:v", "1", file);
        Assert.True(code == 0, "x11grab: " + errors);
        return Frames.Load(file);
    }

    /// <summary>Drops the files onto the window as a file manager does (XDND).</summary>
    public void Drop(params string[] files)
    {
        var (code, _, errors) = Run("/usr/bin/python3", [X11Script("xdnd-drop.py"), Window, .. files]);
        Assert.True(code == 0, "the drop was not taken: " + errors);
    }

    /// <summary>Asks the window to close as a window manager's close button does.</summary>
    public void CloseAsTheWindowManager()
    {
        var (code, _, errors) = Run("/usr/bin/python3", X11Script("wm-close.py"), Window);
        Assert.True(code == 0, "wm-close: " + errors);
    }

    public void Xdotool(params string[] args)
    {
        var (code, _, errors) = Run("xdotool", args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + errors);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        Process.Dispose();
    }

    private static string X11Script(string name) => Path.Combine(AppContext.BaseDirectory, "Support", "X11", name);

    /// <summary>A tool run against the program's display.</summary>
    private (int Code, string Output, string Errors) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, errors.Result);
    }

    private string FindWindow()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience.Seconds(60) && !Process.HasExited)
        {
            var (code, output, _) = Run("xdotool", "search", "--pid", Process.Id.ToString(CultureInfo.InvariantCulture));
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("the program's window did not appear: " + Stderr);
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
        {
            return from.ToString();
        }
    }
}
