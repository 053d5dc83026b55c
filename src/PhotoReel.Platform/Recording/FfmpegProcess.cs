using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Recording;

/// <summary>A long-running ffmpeg with the last line of its error output kept for a one-line failure reason.</summary>
internal sealed class FfmpegProcess : IDisposable
{
    private volatile string _lastErrorLine = string.Empty;
    private Process _process = null!;

    private FfmpegProcess(FfmpegTools tools, IEnumerable<string> arguments, bool redirectInput, Action<FfmpegProcess> exited)
    {
        tools.Start(FfmpegTool.Ffmpeg, arguments, redirectInput, process =>
        {
            // Set before the start: a quick exit calls back before Start returns.
            _process = process;
            process.EnableRaisingEvents = true;
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.OutputDataReceived += (_, _) => { };
            process.Exited += (_, _) =>
            {
                // The exit can be noticed before the last error lines are read, and the last one is
                // usually the reason ("No space left on device"): let the reader reach the end first,
                // for a moment at most.
                Task.Run(() => process.WaitForExit()).Wait(TimeSpan.FromSeconds(1));
                exited(this);
            };
        });
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        RunBelowTheProgram();
    }

    /// <summary>
    /// The encoder runs at a lower priority (its threads, made later, inherit it). The renderer's
    /// threads finish each pass together, so an encoder thread that takes a core from one of them
    /// holds up the rest; lowered, the encoder fills the gaps instead. Measured: a 42 s export with
    /// an effect 0.6 to 1 s faster. Where the call is refused the encoder runs as it is.
    /// </summary>
    private void RunBelowTheProgram()
    {
        if (!OperatingSystem.IsLinux() || Id is not int id)
        {
            return;
        }

        try
        {
            _ = setpriority(0 /* PRIO_PROCESS */, id, 10);
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int priority);

    public Stream Input => _process.StandardInput.BaseStream;

    public int? Id
    {
        get
        {
            try
            {
                return _process.Id;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    public bool HasExited
    {
        get
        {
            try
            {
                return _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Whether the process is stopped by a signal (SIGSTOP, SIGTSTP): it then reads and writes nothing.</summary>
    public bool IsStopped => Id is int id && ReadStat(id) is { } stat && stat.State is 'T' or 't';

    /// <summary>Starts ffmpeg; <paramref name="exited"/> is called on a pool thread when it ends.</summary>
    public static FfmpegProcess Start(FfmpegTools tools, IEnumerable<string> arguments, bool redirectInput, Action<FfmpegProcess> exited) =>
        new(tools, arguments, redirectInput, exited);

    /// <summary>Waits for the exit and for the last error line to arrive.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (!_process.WaitForExit(timeout))
            {
                return false;
            }

            _process.WaitForExit();
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>
    /// Waits for the exit as long as the process keeps using CPU: gives up (false) once it used none for
    /// <paramref name="stall"/> (<paramref name="stalled"/> then says so) or after <paramref name="limit"/>.
    /// </summary>
    public bool WaitForExitWhileWorking(TimeSpan stall, TimeSpan limit, out bool stalled)
    {
        stalled = false;
        var started = Stopwatch.GetTimestamp();
        var lastProgress = started;
        long? lastTicks = null;
        var slice = TimeSpan.FromMilliseconds(Math.Clamp(stall.TotalMilliseconds / 10, 20, 250));
        while (!WaitForExit(slice))
        {
            var ticks = Id is int id ? ReadStat(id)?.CpuTicks : null;
            if (ticks != lastTicks)
            {
                lastTicks = ticks;
                lastProgress = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetElapsedTime(lastProgress) >= stall)
            {
                stalled = true;
                return false;
            }

            if (Stopwatch.GetElapsedTime(started) >= limit)
            {
                return false;
            }
        }

        return true;
    }

    public void Kill() => FfmpegTools.KillQuietly(_process);

    /// <summary>"what: ffmpeg exited with code N: last error line" (or "was killed by signal N"), as far as known.</summary>
    public string Reason(string what)
    {
        int? code = null;
        try
        {
            if (_process.WaitForExit(3000))
            {
                code = _process.ExitCode;
            }
        }
        catch (InvalidOperationException)
        {
            // Disposed meanwhile: the reason goes without the code.
        }

        var tail = _lastErrorLine;
        var exit = code is int known ? ": " + ToolExit.Describe("ffmpeg", known) : string.Empty;
        return what + exit + (tail.Length > 0 ? ": " + tail : string.Empty);
    }

    public void Dispose() => _process.Dispose();

    /// <summary>The state letter and the CPU time used (user + system, in clock ticks) from /proc; null where unreadable.</summary>
    private static (char State, long CpuTicks)? ReadStat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");

            // The command name in parentheses may hold spaces; the fields after it do not.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (fields[0][0], long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        _lastErrorLine = line.Trim();
    }
}
