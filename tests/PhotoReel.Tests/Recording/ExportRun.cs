using System.Diagnostics;
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;
using Xunit;
using SupportFolder = PhotoReel.Tests.Support.TempFolder;

namespace PhotoReel.Tests.Recording;

/// <summary>
/// The program running in the background on four small photos, for tests that signal it or run several
/// at once: every run of one folder shares its storage root; each has its own log. Nobody looks at
/// its pixels, so it makes them small and leaves the decorations out.
/// </summary>
internal sealed class ExportRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = [];
    private readonly List<string> _stderr = [];
    private readonly string _log;

    private ExportRun(Process process, string root, string log)
    {
        _process = process;
        _log = log;
        VideoFolder = Path.Combine(root, "Kestova", "Videos");
    }

    public int Id => _process.Id;

    public string VideoFolder { get; }

    /// <summary>When the process ended, once it has.</summary>
    public DateTimeOffset ExitedAt => _process.ExitTime;

    /// <param name="export">With --fixed-clock --export; without, the live window runs.</param>
    public static ExportRun Start(SupportFolder dir, string name, bool export = true, Dictionary<string, string>? env = null, string[]? extra = null)
    {
        var photos = Enumerable.Range(1, 4).Select(i => dir.File($"photo{i}.jpg")).ToArray();
        if (!File.Exists(photos[0]))
        {
            PhotoFiles.Make(dir, 4, 320, 240);
        }

        var root = dir.File("root");
        var log = dir.File(name + ".log");

        // The test runner may have been started with some signals ignored, which a child inherits.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["--default-signal=HUP,INT,TERM", "dotnet", AppProcess.Dll])
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var arg in (export ? ["--fixed-clock", "--export"] : Array.Empty<string>())
            .Concat(["--no-share", "--size", AppProcess.SmallSize, "--storage-root", root, "--log", log]).Concat(extra ?? []).Concat(photos))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["PHOTOREEL_NO_DECORATIONS"] = "1";
        foreach (var (key, value) in env ?? [])
        {
            start.Environment[key] = value;
        }

        var process = new Process { StartInfo = start };
        var run = new ExportRun(process, root, log);
        process.OutputDataReceived += (_, e) => run.Keep(run._stdout, e.Data);
        process.ErrorDataReceived += (_, e) => run.Keep(run._stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits until the video encoder has written into its part: the recording is under way.</summary>
    public void WaitForVideoPart()
    {
        var clock = Stopwatch.StartNew();
        var limit = Patience.Seconds(90);
        while (!Directory.Exists(VideoFolder) || !Directory.GetFiles(VideoFolder, ".*.video.part").Any(f => new FileInfo(f).Length > 0))
        {
            Assert.False(_process.HasExited, $"the program ended before recording: {string.Join('\n', _stderr)}");
            Assert.True(clock.Elapsed < limit, $"no recording began in {limit.TotalSeconds:0} s");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the log holds a line starting with <paramref name="start"/> (lines reach it within a second).</summary>
    public void WaitForLogLine(string start)
    {
        var clock = Stopwatch.StartNew();
        var limit = Patience.Seconds(60);
        while (!Log().Any(line => line.StartsWith(start, StringComparison.Ordinal)))
        {
            Assert.False(_process.HasExited, $"the program ended before \"{start}\": {string.Join('\n', _stderr)}");
            Assert.True(clock.Elapsed < limit, $"no \"{start}\" in the log in {limit.TotalSeconds:0} s");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends the signal and waits for the exit; the seconds are counted from the signal.</summary>
    public Exit Signal(int signal)
    {
        Assert.Equal(0, Libc.Kill(_process.Id, signal));
        return WaitForExit(60);
    }

    /// <param name="timeoutSeconds">Only catches a hang: seconds on a quiet machine, times the test time scale.</param>
    public Exit WaitForExit(int timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        var limit = Patience.Seconds(timeoutSeconds);
        if (!_process.WaitForExit(limit))
        {
            _process.Kill();
            Assert.Fail($"the program did not end within {limit.TotalSeconds:0} s");
        }

        _process.WaitForExit();
        lock (_stderr)
        {
            return new Exit(_process.ExitCode, clock.Elapsed.TotalSeconds, [.. _stdout], [.. _stderr]);
        }
    }

    /// <summary>Everything in the video folder, hidden files included.</summary>
    public string[] Videos() => Directory.Exists(VideoFolder)
        ? Directory.GetFileSystemEntries(VideoFolder).Select(entry => Path.GetFileName(entry)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>The log's lines so far; the program may still be writing it.</summary>
    public string[] Log()
    {
        if (!File.Exists(_log))
        {
            return [];
        }

        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Keep(List<string> lines, string? line)
    {
        if (!string.IsNullOrWhiteSpace(line))
        {
            lock (_stderr)
            {
                lines.Add(line);
            }
        }
    }

    internal sealed record Exit(int Code, double Seconds, string[] Stdout, string[] ErrorLines);
}
