/*
 * Starts the built program through dotnet, waits for it with a time limit, and returns its exit
 * code and both outputs.
 */
using System.Diagnostics;

namespace PhotoReel.Tests.Support;

/// <summary>Runs the program as its own process (raylib allows one window per process).</summary>
public static class AppProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "PhotoReel.dll");

    public static (int Code, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Added on top of the inherited environment; an entry with the same name replaces the
        // inherited value.
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }

        using var p = Process.Start(start)!;
        // Both outputs are read while the program runs, since a full pipe would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills child processes too, so that none outlives the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish in " + timeoutSeconds + " s: " + string.Join(' ', args));
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
