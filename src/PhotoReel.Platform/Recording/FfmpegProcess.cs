using System.Diagnostics;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Recording;

/// <summary>A long-running ffmpeg with the tail of its error output kept for a one-line failure reason.</summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int LinesKept = 20;
    private readonly Queue<string> _tail = new();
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
            process.Exited += (_, _) => exited(this);
        });
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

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

        string tail;
        lock (_tail)
        {
            tail = _tail.Count > 0 ? _tail.Last() : string.Empty;
        }

        var exit = code is int known ? ": " + ToolExit.Describe("ffmpeg", known) : string.Empty;
        return what + exit + (tail.Length > 0 ? ": " + tail : string.Empty);
    }

    public void Dispose() => _process.Dispose();

    private void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_tail)
        {
            _tail.Enqueue(line.Trim());
            while (_tail.Count > LinesKept)
            {
                _tail.Dequeue();
            }
        }
    }
}
