/*
 * Locates command-line tools and runs them as child processes without a shell. Resolve turns a
 * name into the path of an executable, StartInfo builds the launch settings, and Run starts the
 * process, gathers both output streams through event handlers and returns them with the exit code.
 * Run's callback gets the process right after the start and null at the end; in between, its
 * holder can pass the process to KillQuietly.
 */
using System.Diagnostics;
using System.Text;

namespace PhotoReel.Platform.Recording;

/// <summary>Finds and runs the ffmpeg tools.</summary>
internal static class ToolProcess
{
    /// <summary>A path with a slash is taken as given; a bare name is looked up on the search path.</summary>
    public static string? Resolve(string nameOrPath, string? searchPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            return IsExecutable(nameOrPath) ? Path.GetFullPath(nameOrPath) : null;
        }

        // Only a null searchPath falls back to PATH. Directories are tried in order and the first
        // hit wins: with "/opt/bin:/usr/bin", a tool present in both comes from /opt/bin.
        var dirs = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs)
        {
            var candidate = Path.Combine(dir, nameOrPath);
            if (IsExecutable(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            // One execute bit of the three is enough: mode 0644 masks to 0, mode 0755 to 0111.
            // Windows has no such bits, so existence alone decides there.
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Both output streams are redirected, so the caller must read both; a tool blocks once an
    /// unread pipe is full.
    /// </summary>
    public static ProcessStartInfo StartInfo(string executable, IEnumerable<string> arguments, bool redirectInput)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirectInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }

    /// <summary>
    /// Runs a tool to the end and collects its output; kills it after the timeout (exit code -1).
    /// <paramref name="started"/> sees the process so that an abort can kill it.
    /// </summary>
    public static (int ExitCode, string Output, string Error) Run(
        string executable, IEnumerable<string> arguments, TimeSpan timeout, Action<Process?>? started = null)
    {
        using var process = new Process { StartInfo = StartInfo(executable, arguments, redirectInput: false) };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.Append(e.Data).Append('\n');
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (error)
                {
                    error.Append(e.Data).Append('\n');
                }
            }
        };
        process.Start();
        started?.Invoke(process);
        try
        {
            // Both readers start before the wait; otherwise a talkative tool would fill a pipe and
            // hang until the timeout.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(timeout))
            {
                KillQuietly(process);
                process.WaitForExit();
                return (-1, output.ToString(), error.ToString());
            }

            // The timed wait can return before the handlers have received the last lines. This
            // overload also waits for the end of both streams, so the tail is not lost.
            process.WaitForExit();
            lock (output)
            {
                lock (error)
                {
                    return (process.ExitCode, output.ToString(), error.ToString());
                }
            }
        }
        finally
        {
            // Runs on return and on exception alike, before the process is disposed, so the
            // callback can drop its reference in time.
            started?.Invoke(null);
        }
    }

    /// <summary>
    /// Does nothing for null or an ended process; an exit between the check and the kill ends in a
    /// catch.
    /// </summary>
    public static void KillQuietly(Process? process)
    {
        try
        {
            if (process is not null && !process.HasExited)
            {
                process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone or never started.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Exiting while we asked.
        }
    }

    /// <summary>The last non-empty line of a tool's error output, for a one-line reason.</summary>
    public static string LastLine(string text)
    {
        // Trimming also drops lines of only white space: "a\nb \n \n" gives "b".
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? string.Empty : lines[^1];
    }
}
