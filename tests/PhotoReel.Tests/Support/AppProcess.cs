using System.Diagnostics;

namespace PhotoReel.Tests.Support;

/// <summary>Runs the program as its own process (raylib allows one window per process).</summary>
/// <remarks>The time limit only catches a run that hangs: seconds on a quiet machine, times the test time scale.</remarks>
public static class AppProcess
{
    /// <summary>The --size of a run whose pixels the test does not look at: a quarter of the default's.</summary>
    public const string SmallSize = "360x640";

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "PhotoReel.dll");

    /// <param name="prefix">A program that starts the program, with its arguments (prlimit, a shell that redirects standard output).</param>
    public static (int Code, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 300, IReadOnlyList<string>? prefix = null)
    {
        var start = new ProcessStartInfo(prefix is [var first, ..] ? first : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var word in prefix is null ? [] : prefix.Skip(1).Append("dotnet"))
        {
            start.ArgumentList.Add(word);
        }

        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = Patience.Seconds(timeoutSeconds);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish in {limit.TotalSeconds:0} s: " + string.Join(' ', args));
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
