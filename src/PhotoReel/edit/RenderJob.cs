using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PhotoReel.Edit;

/// <summary>
/// One video of a batch, made by a process of its own: the program itself with
/// <c>--edit EDIT --export --fixed-clock --out VIDEO</c>, so a job that fails or crashes takes
/// nothing else with it, and each render is the same deterministic process wherever it runs.
/// Its standard error goes on to the batch's, each line marked with the edit's name.
/// </summary>
public sealed partial class RenderJob(string edit, string video)
{
    private const int SigTerm = 15;

    private readonly object _gate = new();
    private Process? _process;
    private string? _problem;

    public string Edit { get; } = Path.GetFullPath(edit);

    public string Video { get; } = Path.GetFullPath(video);

    /// <summary>The job's own log, beside the video.</summary>
    public string LogFile => Path.Combine(Path.GetDirectoryName(Video)!, "." + Path.GetFileName(Video) + ".log");

    /// <summary>Runs the job to its end: the exit code and the path printed as saved (null without a video).</summary>
    public async Task<(int Code, string? Saved, string? Problem)> RunAsync(TextWriter stderr, object stderrGate, CancellationToken stop)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        ProgramItself(start);
        foreach (var a in new[] { "--edit", Edit, "--export", "--fixed-clock", "--no-share", "--out", Video, "--log", LogFile })
        {
            start.ArgumentList.Add(a);
        }

        var name = Path.GetFileName(Edit);
        string? saved = null;
        Process process;
        lock (_gate)
        {
            process = Process.Start(start)!;
            _process = process;
        }

        using (process)
        using (stop.Register(Terminate))
        {
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("Video saved: ", StringComparison.Ordinal))
                {
                    saved = line["Video saved: ".Length..];
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { Length: > 0 } line)
                {
                    return;
                }

                // The first refusal or error says why; what follows it is its consequences.
                foreach (var mark in new[] { "photoreel: ", "error: " })
                {
                    if (_problem is null && line.StartsWith(mark, StringComparison.Ordinal))
                    {
                        _problem = line[mark.Length..];
                    }
                }

                lock (stderrGate)
                {
                    stderr.WriteLine($"[{name}] {line}");
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            process.WaitForExit(); // the last lines of both streams are in
            lock (_gate)
            {
                _process = null;
            }

            return (process.ExitCode, saved, _problem);
        }
    }

    /// <summary>The program as it runs now: its own executable, or dotnet with its assembly.</summary>
    private static void ProgramItself(ProcessStartInfo start)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        start.FileName = host;
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RenderJob).Assembly.Location);
        }
    }

    /// <summary>The batch is stopped: the job leaves as on SIGTERM, its files removed.</summary>
    private void Terminate()
    {
        lock (_gate)
        {
            if (_process is { HasExited: false } p)
            {
                _ = Kill(p.Id, SigTerm);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
