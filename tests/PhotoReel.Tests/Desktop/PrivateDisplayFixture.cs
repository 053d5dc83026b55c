using System.Diagnostics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>
/// An X server of the class's own (Xvfb), for tests that drive a window with real X input: no other
/// test's window can take their pointer or keyboard focus, so they run beside the rest. Started only
/// where display tests run.
/// </summary>
public sealed class PrivateDisplayFixture : IDisposable
{
    private readonly Process? _server;

    public PrivateDisplayFixture()
    {
        if (TestEnvironment.DisplaySkip is not null)
        {
            return;
        }

        // Xvfb picks a free display number itself and writes it to standard output.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "1440x1600x24", "-nolisten", "tcp"])
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            _server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("the real-input tests need Xvfb for a display of their own (./photoreel test installs it): " + ex.Message, ex);
        }

        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(Patience.Seconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb gave no display number");
        }

        Display = ":" + number.Result.Trim();
    }

    /// <summary>The display's name (":N"); null where display tests are skipped.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server?.Dispose();
    }
}
