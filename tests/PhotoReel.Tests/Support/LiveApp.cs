using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The program in its live window under Xvfb, for tests that drive it with real X input
/// (xdotool): its window found by its process id, its log read as it is written, its output kept.
/// The window opens at 720 x 1280, so frame pixels are window pixels.
/// </summary>
public sealed class LiveApp : IDisposable
{
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private string? _window;

    private LiveApp(Process process, string log)
    {
        Process = process;
        LogPath = log;
    }

    public Process Process { get; }

    public string LogPath { get; }

    public string Stdout
    {
        get
        {
            lock (_stdout)
            {
                return _stdout.ToString();
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    /// <summary>Starts the program with these arguments and a log of its own in the folder.</summary>
    public static LiveApp Start(TempFolder dir, IDictionary<string, string>? env, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var log = dir.File("run-" + Guid.NewGuid().ToString("N")[..8] + ".log");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppProcess.Dll);
        foreach (var a in args.Concat(["--log", log]))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PHOTOREEL_WINDOW_SIZE"] = "720x1280";
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }

        var app = new LiveApp(Process.Start(start)!, log);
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
    public void WaitForLine(string line, int times = 1, int seconds = 60)
    {
        bool Said() => Lines.Count(l => l.StartsWith(line, StringComparison.Ordinal)) >= times;
        var waited = Stopwatch.StartNew();
        while (!Said() && waited.Elapsed < TimeSpan.FromSeconds(seconds) && !Process.HasExited)
        {
            Thread.Sleep(50);
        }

        Assert.True(Said(), "the log never said " + line + "\n" + string.Join('\n', Lines.TakeLast(30)));
    }

    /// <summary>Waits for the program to end and gives its exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        Assert.True(Process.WaitForExit(seconds * 1000), "the program did not end in " + seconds + " s");
        Process.WaitForExit(); // the output's last lines
        return Process.ExitCode;
    }

    /// <summary>Focuses the window (for keys) and gives it the pointer at a frame point.</summary>
    public void PointAt(int x, int y) =>
        Xdotool("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>A click at a frame point.</summary>
    public void Click(int x, int y)
    {
        PointAt(x, y);
        Xdotool("click", "1");
    }

    /// <summary>Keys pressed with the window focused.</summary>
    public void Key(params string[] keys)
    {
        Xdotool("windowfocus", "--sync", Window);
        Xdotool(["key", .. keys]);
    }

    /// <summary>What the window shows now, read from the X server.</summary>
    public Platform.Graphics.DecodedImage Grab(TempFolder dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var (_, geometry, _) = Tool.Run("xdotool", "getwindowgeometry", "--shell", Window);
        var values = Encoding.UTF8.GetString(geometry).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var file = dir.File("grab-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        var (code, _, errors) = Tool.Run("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{values["WIDTH"]}x{values["HEIGHT"]}", "-i", $"{display}+{values["X"]},{values["Y"]}", "-frames:v", "1", file);
        Assert.True(code == 0, "x11grab: " + errors);
        return Frames.Load(file);
    }

    /// <summary>Drops the files onto the window as a file manager does (XDND).</summary>
    public void Drop(params string[] files)
    {
        var (code, _, errors) = Tool.Run("/usr/bin/python3", [X11Script("xdnd-drop.py"), Window, .. files]);
        Assert.True(code == 0, "the drop was not taken: " + errors);
    }

    /// <summary>Asks the window to close as a window manager's close button does.</summary>
    public void CloseAsTheWindowManager()
    {
        var (code, _, errors) = Tool.Run("/usr/bin/python3", X11Script("wm-close.py"), Window);
        Assert.True(code == 0, "wm-close: " + errors);
    }

    private static string X11Script(string name) => Path.Combine(AppContext.BaseDirectory, "Support", "X11", name);

    public static void Xdotool(params string[] args)
    {
        var (code, _, errors) = Tool.Run("xdotool", args);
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

    private string FindWindow()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !Process.HasExited)
        {
            var (code, output, _) = Tool.Run("xdotool", "search", "--pid", Process.Id.ToString(CultureInfo.InvariantCulture));
            var id = Encoding.UTF8.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("the program's window did not appear");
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
}
