using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace PhotoReel.Platform.Ffmpeg;

/// <summary>
/// The one place that finds ffmpeg and ffprobe and starts them, always with an argument list and never
/// through a shell. A bare name is looked up on the search path once and remembered; a miss is looked up
/// again next time, so an ffmpeg installed while the program runs is found.
/// </summary>
internal sealed class FfmpegTools
{
    private static readonly ConcurrentDictionary<(string Name, string? SearchPath), string> Found = new();

    private readonly string _ffmpeg;
    private readonly string _ffprobe;
    private readonly string? _searchPath;

    /// <param name="ffmpeg">A bare name looked up on <paramref name="searchPath"/>, or a path (it has a '/').</param>
    /// <param name="ffprobe">Likewise for ffprobe.</param>
    /// <param name="searchPath">Folders separated by ':'; null means the PATH variable.</param>
    public FfmpegTools(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe", string? searchPath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(ffmpeg);
        ArgumentException.ThrowIfNullOrWhiteSpace(ffprobe);
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        _searchPath = searchPath;
    }

    /// <summary>The tool's full path, or null when it is not there.</summary>
    public string? Locate(FfmpegTool tool)
    {
        var name = tool == FfmpegTool.Ffmpeg ? _ffmpeg : _ffprobe;
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return IsExecutable(name) ? Path.GetFullPath(name) : null;
        }

        var key = (name, _searchPath);
        if (Found.TryGetValue(key, out var known))
        {
            return known;
        }

        var found = Search(name, _searchPath);
        if (found is not null)
        {
            Found[key] = found;
        }

        return found;
    }

    /// <summary>
    /// Starts the tool with its output and error redirected (and its input, when asked).
    /// <paramref name="prepare"/> sees the process before it starts, to hook events.
    /// </summary>
    /// <exception cref="FileNotFoundException">The tool is not installed ("ffmpeg not found: install ffmpeg").</exception>
    /// <exception cref="Win32Exception">It is there but cannot be started.</exception>
    public Process Start(FfmpegTool tool, IEnumerable<string> arguments, bool redirectInput, Action<Process>? prepare = null)
    {
        var executable = Locate(tool) ?? throw new FileNotFoundException(NotFound(tool));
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

        var process = new Process { StartInfo = info };
        try
        {
            prepare?.Invoke(process);
            process.Start();
            return process;
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the tool to the end with no input and collects its output; kills it after the timeout (exit
    /// code -1). <paramref name="started"/> sees the process, then null once it is over, so that an abort
    /// can kill it meanwhile.
    /// </summary>
    public (int ExitCode, string Output, string Error) Run(
        FfmpegTool tool, IEnumerable<string> arguments, TimeSpan timeout, Action<Process?>? started = null)
    {
        var output = new StringBuilder();
        var error = new StringBuilder();
        using var process = Start(tool, arguments, redirectInput: true, p =>
        {
            p.OutputDataReceived += (_, e) => Append(output, e.Data);
            p.ErrorDataReceived += (_, e) => Append(error, e.Data);
        });
        started?.Invoke(process);
        try
        {
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(timeout))
            {
                KillQuietly(process);
                process.WaitForExit();
                return (-1, Text(output), Text(error));
            }

            // The timed wait does not wait for the last lines of output.
            process.WaitForExit();
            return (process.ExitCode, Text(output), Text(error));
        }
        finally
        {
            started?.Invoke(null);
        }
    }

    public static string NotFound(FfmpegTool tool) => (tool == FfmpegTool.Ffmpeg ? "ffmpeg" : "ffprobe") + " not found: install ffmpeg";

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
        catch (Win32Exception)
        {
            // Exiting while we asked.
        }
    }

    /// <summary>The last non-empty line of a tool's error output, for a one-line reason.</summary>
    public static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? string.Empty : lines[^1];
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line is not null)
        {
            lock (target)
            {
                target.Append(line).Append('\n');
            }
        }
    }

    private static string Text(StringBuilder source)
    {
        lock (source)
        {
            return source.ToString();
        }
    }

    private static string? Search(string name, string? searchPath)
    {
        var dirs = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs)
        {
            var candidate = Path.Combine(dir, name);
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

            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
