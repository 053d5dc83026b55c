using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Recording;

/// <summary>A long-running ffmpeg with the last line of its error output kept for a one-line failure reason.</summary>
internal sealed class FfmpegProcess : IDisposable
{
    // ffmpeg's own last lines are often only an epilogue ("Conversion failed!") to the line that says
    // why: the reason is the last line naming a storage error, else the last one that is not an
    // epilogue, else the last one.
    private static readonly string[] StorageErrors =
    [
        "No space left on device", "Disk quota exceeded", "File too large", "Read-only file system", "Permission denied", "Input/output error",
    ];

    private static readonly string[] Epilogues = ["Conversion failed!", "Exiting normally", "Qavg: "];

    private volatile string _lastErrorLine = string.Empty;
    private volatile string _lastTellingLine = string.Empty;
    private volatile string _storageErrorLine = string.Empty;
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
                WaitForErrorOutput(process);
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
                WaitForErrorOutput(_process);
            }
        }
        catch (InvalidOperationException)
        {
            // Disposed meanwhile: the reason goes without the code.
        }

        var tail = _storageErrorLine is { Length: > 0 } storage ? storage : _lastTellingLine is { Length: > 0 } telling ? telling : _lastErrorLine;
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

        line = line.Trim();
        _lastErrorLine = line;
        if (StorageErrors.Any(error => line.EndsWith(error, StringComparison.Ordinal)))
        {
            // ffmpeg's guess at the header's failure misleads when the disk is what failed.
            _storageErrorLine = line.Replace(" (incorrect codec parameters ?)", string.Empty, StringComparison.Ordinal);
        }

        if (!Epilogues.Any(epilogue => line.Contains(epilogue, StringComparison.Ordinal)) && !line.EndsWith("--", StringComparison.Ordinal))
        {
            _lastTellingLine = line;
        }
    }

    /// <summary>
    /// The exit can be noticed before the last error lines are read, and one of those is usually the
    /// reason ("No space left on device"): lets the reader reach the end first, for a few seconds
    /// at most (a loaded machine may not run the reader at once; the process has ended, so only that waits).
    /// </summary>
    private static void WaitForErrorOutput(Process process)
    {
        try
        {
            Task.Run(process.WaitForExit).Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Disposed meanwhile: what was read is what there is.
        }
    }
}
