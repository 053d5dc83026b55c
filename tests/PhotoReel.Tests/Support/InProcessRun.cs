using PhotoReel.Launcher;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Tests.Support;

/// <summary>
/// A fixed-clock run of the program's screen inside the test process, for tests that look at the
/// pixels of screenshots: the command line made into the launcher's own session and composition,
/// drawn by the real renderer on the process's GL window (<see cref="GlWindow"/>). What only a
/// process shows (the checks before the screen, exit codes on a signal) stays with <see cref="AppProcess"/>.
/// Tests that use it build screens, so they run in the "Screen" collection.
/// </summary>
public static class InProcessRun
{
    /// <param name="env">The test and bench switches (PHOTOREEL_*), as the process would read them.</param>
    /// <param name="prepare">Changes to the session before it runs (something done to the files at a scene time).</param>
    /// <returns>The session's exit code, and what the process would have written to standard output and standard error.</returns>
    public static (int Code, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string>? env = null, Action<ScreenSession>? prepare = null)
    {
        var options = LaunchOptionsParser.Parse(args.ToArray(), out var error);
        if (error is not null || !options.FixedClock || options.LogFile is null)
        {
            // The process's window is hidden: only a fixed-clock run, and the log is where the test reads it.
            throw new ArgumentException("an in-process run takes a valid --fixed-clock command line with --log: " + error, nameof(args));
        }

        var extras = LaunchExtras.Build(options, () => Demo.DemoPhotos.EnsureWritten(Demo.DemoPhotos.DefaultFolder()), 720, 1280, new List<string>(), out error)
            ?? throw new ArgumentException(error, nameof(args));
        var hooks = TestHookVariables.Read(name => env is not null && env.TryGetValue(name, out var value) ? value : null);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code;
        using (var log = new Log(new FileLogSink(options.LogFile), new StandardErrorLogSink(stderr)))
        using (var output = new ClockedOutput())
        {
            code = GlWindow.Run(window =>
            {
                if (options.Size is { } size)
                {
                    window.SetFrameSize(size);
                }

                var session = new ScreenSession(options, extras, log, stdout, window, output, hooks);
                prepare?.Invoke(session);
                return session.Run();
            });
        }

        return (code, stdout.ToString(), stderr.ToString());
    }
}
