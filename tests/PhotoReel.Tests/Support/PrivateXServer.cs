using System.Diagnostics;

namespace PhotoReel.Tests.Support;

/// <summary>An X server of the test's own (Xvfb), for tests that take it away from the program under test.</summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process _server;

    public PrivateXServer()
    {
        // Xvfb picks a free display number and writes it to the descriptor it is given.
        var start = new ProcessStartInfo("sh", ["-c", "exec Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>&1 2>/dev/null"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _server = Process.Start(start)!;
        var number = _server.StandardOutput.ReadLine();
        Display = number is null ? throw new InvalidOperationException("Xvfb did not start") : ":" + number.Trim();
    }

    /// <summary>The DISPLAY value that names this server.</summary>
    public string Display { get; }

    /// <summary>Runs an X client (xdotool) against this server; its exit code and output.</summary>
    public (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>Ends the server, as a crash or a logout would.</summary>
    public void Kill()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }
}
