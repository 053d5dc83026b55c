using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>The launcher's command line: parse, set up the log, build the launch data, run the screen.</summary>
public static class AppLauncher
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var options = LaunchOptionsParser.Parse(args, out var error);
        if (error is not null)
        {
            stderr.WriteLine("photoreel: " + error);
            stderr.WriteLine(LaunchOptionsParser.Usage);
            return ExitCodes.BadCommandLine;
        }

        if (options.Help)
        {
            stdout.WriteLine(LaunchHelp.Text());
            return 0;
        }

        if (options.NeedsFrames && PhotoReel.Desktop.DesktopPlatform.DisplayProblem() is { } displayProblem)
        {
            stderr.WriteLine("photoreel: " + displayProblem);
            return ExitCodes.MissingRequirement;
        }

        var logPath = options.LogFile ?? DefaultLogPath();
        FileLogSink fileSink;
        try
        {
            fileSink = new FileLogSink(logPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"photoreel: cannot write the log {logPath}: {ex.Message}");
            return ExitCodes.BadCommandLine;
        }

        using var log = new Log(fileSink, new StandardErrorLogSink(stderr));
        try
        {
            var warnings = new List<string>();
            var extras = LaunchExtras.Build(options, () => Demo.DemoPhotos.EnsureWritten(Demo.DemoPhotos.DefaultFolder()), 720, 1280, warnings, out error);
            if (extras is null)
            {
                stderr.WriteLine("photoreel: " + error);
                return ExitCodes.BadCommandLine;
            }

            foreach (var w in warnings)
            {
                log.Warning(w);
            }

            var hooks = TestHookVariables.FromEnvironment();
            using var window = options.NeedsFrames ? new PhotoReel.Desktop.DesktopWindow(log, visible: !options.FixedClock, hooks.WindowSize, frameSize: options.Size) : null;
            using Platform.Audio.AudioOutput audioOutput = options.FixedClock || window is null
                ? new Platform.Audio.ClockedOutput()
                : PhotoReel.Desktop.DesktopPlatform.TryOpenAudioDevice(log) ?? new Platform.Audio.ClockedOutput();
            while (true)
            {
                var session = new ScreenSession(options, extras, log, stdout, window, audioOutput, hooks);
                var code = session.Run();
                if (session.RestartWithPhotos is not { } dropped)
                {
                    return code;
                }

                extras.PutStringArray("selectedImages", dropped.Select(Path.GetFullPath).ToArray());
            }
        }
        catch (Exception ex)
        {
            log.Error($"unexpected failure: {ex}");
            return ExitCodes.Unexpected;
        }
    }

    public static string DefaultLogPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
        {
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        }

        return Path.Combine(state, "photoreel", "photoreel.log");
    }
}
