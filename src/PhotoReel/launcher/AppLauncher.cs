/*
 * Turns the command line into one exit code. Run is the outer guard; RunChecked does the work in a
 * fixed order: the checks that need no log, then the log, the launch extras, the photos and the
 * edit, and last a loop that runs one ScreenSession after another. Each pass of the loop either
 * returns a code or sets edit, offer, carried and extras for the next session, while the log, the
 * window, the audio output and the edit writer are shared by the passes. The options object is
 * changed on the way, so later steps depend on earlier ones having run.
 */
using PhotoReel.Edit;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>The launcher's command line: parse, set up the log, build the launch data, run the screen.</summary>
public static class AppLauncher
{
    /// <summary>
    /// Null arguments throw to the caller, because their checks stand outside the try. The catch
    /// here covers what fails before RunChecked enters its own try, such as parsing, and what is
    /// thrown while the log or the signal registration is disposed.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        try
        {
            return RunChecked(args, stdout, stderr);
        }
        catch (Exception ex)
        {
            // Whatever escapes is said in one line, never as a stack trace.
            stderr.WriteLine($"photoreel: unexpected failure: {ex.GetType().Name}: {UserText.Echo(ex.Message, 300)}");
            return ExitCodes.Unexpected;
        }
    }

    private static int RunChecked(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Matches only when the first argument is exactly "render"; that word is cut off, so
        // "render" alone passes on an empty array.
        if (args is ["render", ..])
        {
            return Edit.RenderCommand.Run(args[1..], stdout, stderr);
        }

        var options = LaunchOptionsParser.Parse(args, out var error);
        if (error is not null)
        {
            // One line that says what is wrong; the list of every option is one --help away.
            stderr.WriteLine("photoreel: " + error);
            return ExitCodes.BadCommandLine;
        }

        // Comes after the parse error and before the other checks, so --help is answered even when
        // another option has an empty value.
        if (options.Help)
        {
            stdout.WriteLine(LaunchHelp.Text());
            return 0;
        }

        if (LaunchChecks.EmptyValue(options) is { } empty)
        {
            stderr.WriteLine("photoreel: " + empty);
            return ExitCodes.BadCommandLine;
        }

        EditDocument? edit = null;
        if (options.EditFile is { } editFile)
        {
            if (EditsAtLaunch.Open(options, editFile, stderr) is not { } openedEdit)
            {
                return ExitCodes.BadCommandLine;
            }

            edit = openedEdit;
        }

        // OutputProblem does more than check: on success it points options.StorageRoot at the work
        // folder, so it has to run before anything that reads the storage root.
        if (options.OutputPath is { } output && OutputProblem(options, output) is { } outputProblem)
        {
            stderr.WriteLine("photoreel: " + outputProblem);
            return ExitCodes.BadCommandLine;
        }

        if (PlaceChecks.Problem(options) is { } place)
        {
            stderr.WriteLine("photoreel: " + place);
            return ExitCodes.BadCommandLine;
        }

        if (options.NeedsFrames && PhotoReel.Desktop.DesktopPlatform.DisplayProblem() is { } displayProblem)
        {
            stderr.WriteLine("photoreel: " + displayProblem);
            return ExitCodes.MissingRequirement;
        }

        var logPath = options.LogFile ?? DefaultLogPath();
        // Looked up before the sink is opened, because afterwards the missing folder would already
        // exist. Only a folder named with --log is reported; the default one is made without a
        // word.
        var madeFolder = options.LogFile is null ? null : Platform.Files.FolderPath.FirstMissing(Path.GetDirectoryName(Path.GetFullPath(logPath))!);
        FileLogSink fileSink;
        try
        {
            // The exception types listed below mean the log path cannot be used and end as a bad
            // command line; another type goes on to the catch in Run.
            fileSink = new FileLogSink(logPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"photoreel: cannot write the log {UserText.Path(logPath)}: {UserText.Echo(ex.Message.Replace(logPath, "it", StringComparison.Ordinal), 300)}");
            return ExitCodes.BadCommandLine;
        }

        using var log = new Log(fileSink, new StandardErrorLogSink(stderr));
        if (madeFolder is not null)
        {
            log.Warning($"--log: the folder {UserText.Path(madeFolder)} did not exist and was made");
        }

        // Declared outside the try so that the finally can still see which file was handed on.
        string? handedOn = null;
        using var signals = SignalAbort.Register();
        try
        {
            var warnings = new List<string>();
            // The demo photos are passed as a function, so they are written only if Build asks for
            // them.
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

            if (LaunchChecks.Check(options, extras, log, stderr, out var opened) is { } refused)
            {
                return refused;
            }

            var photos = extras.GetStringArray("selectedImages") ?? [];
            // An edit is refused unless all its photos open: with 5 in the edit and 4 opened, the
            // launch ends here.
            if (edit is not null && photos.Length != edit.Photos.Count)
            {
                log.Flush();
                stderr.WriteLine($"photoreel: the edit {UserText.Path(options.EditFile!)} needs all its photos: {photos.Length} of the {edit.Photos.Count} can be opened");
                return ExitCodes.BadCommandLine;
            }

            var store = EditStore.Default();
            // A last edit is looked up only when no edit file was given. With Restore true it
            // becomes the edit at once; with false or null it goes to the session as an offer.
            var offer = edit is null ? EditsAtLaunch.Last(options, store, photos, log) : null;
            if (offer is not null && options.Restore == true)
            {
                (edit, offer) = (offer, null);
                EditLaunch.Into(edit, options);
                EditLaunch.Into(edit, extras);
            }

            var hooks = TestHookVariables.FromEnvironment();
            // Stays null when no frames are needed, and is opened hidden under the fixed clock. A
            // null window or the fixed clock also selects the clocked audio output.
            using var window = options.NeedsFrames ? TestHookSetup.OpenWindow(log, visible: !options.FixedClock, options.Size, hooks) : null;
            using Platform.Audio.AudioOutput audioOutput = options.FixedClock || window is null
                ? new Platform.Audio.ClockedOutput()
                : PhotoReel.Desktop.DesktopPlatform.TryOpenAudioDevice(log) ?? new Platform.Audio.ClockedOutput();
            // A headless export rewrites its progress in place where standard error is the terminal
            // itself; the window shows its own. Either way the export ends on one summary line.
            var progress = new ExportProgressPrinter(stderr, terminal: options.FixedClock && ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected);
            CarriedEdit? carried = null;
            using var editWriter = options.FixedClock ? null : new EditWriter(log);
            while (true)
            {
                // Worked out again on each pass, since both the edit and the photo list may have
                // changed since the last session.
                var keepIn = EditsAtLaunch.KeepIn(options, edit, extras.GetStringArray("selectedImages") ?? [], store);
                var session = new ScreenSession(options, extras, log, stdout, window, audioOutput, hooks, progress, carried, opened, new SessionEdit(edit, keepIn, offer, editWriter));
                // Attached anew for each session, so a signal reaches the main thread and the way
                // back of the screen now running.
                signals.Attach(session.Composition.Context.MainThread, log, session.Objects.Back.OpenMainActivity);
                var code = session.Run();
                // A session that shared nothing keeps the path from an earlier one.
                handedOn = session.Bridge.SharedPath ?? handedOn;
                // Tested before the restore and restart requests, so a signal ends the program
                // even if the screen asked to start again.
                if (signals.ExitCode is { } signalled)
                {
                    // Under --export the session's code says whether the video was handed on.
                    return options.Export ? code : signalled;
                }

                if (session.Edits.RestoreRequested is { } restored)
                {
                    // The screen starts again with the edit laid on, as --restore would have.
                    (edit, offer, carried) = (restored, null, null);
                    EditLaunch.Into(restored, options);
                    EditLaunch.Into(restored, extras);
                    if (options.Size is { } size)
                    {
                        // The window outlives the session, so its frame size must be set to the
                        // restored edit's before the next pass draws.
                        window?.Renderer.SetFrameSize(size);
                    }

                    continue;
                }

                if (session.RestartEdit is not { } restart)
                {
                    return code;
                }

                // The dropped photos replace the launch's list as full paths, and the next session
                // and the offer lookup both read them from extras.
                extras.PutStringArray("selectedImages", restart.Edit.Photos.Select(Path.GetFullPath).ToArray());
                carried = restart;
                opened = []; // dropped photos were looked at only by the drop
                (edit, offer) = (null, EditsAtLaunch.Last(options, store, extras.GetStringArray("selectedImages")!, log, offerOnly: true));
            }
        }
        catch (Exception ex)
        {
            // The log gets the whole exception with its stack trace and is flushed before the
            // short line sends the user there.
            log.Write($"unexpected failure: {ex}");
            log.Flush();
            stderr.WriteLine($"photoreel: unexpected failure: {ex.GetType().Name}: {UserText.Echo(ex.Message, 300)} (the log {UserText.Path(logPath)} has the details)");
            return ExitCodes.Unexpected;
        }
        finally
        {
            if (options.OutputPath is { } made)
            {
                // Runs on each way out of the try, early returns included, after the window, audio
                // output and edit writer are disposed. handedOn is null if no session shared a
                // video.
                VideoOutput.RemoveWorkFolder(made, handedOn);
            }
        }
    }

    /// <summary>
    /// Returns the reason --out cannot be used, or null once StorageRoot is set. A second call with
    /// the same options would report the conflict with --storage-root, so call it once.
    /// </summary>
    private static string? OutputProblem(LaunchOptions options, string output)
    {
        if (options.StorageRoot is not null)
        {
            return "--out and --storage-root both say where the video goes: give one";
        }

        if (VideoOutput.Problem(output) is { } problem)
        {
            return $"--out {UserText.Path(output)}: {problem}";
        }

        options.StorageRoot = VideoOutput.WorkFolder(output);
        return null;
    }

    public static string DefaultLogPath() => Path.Combine(HomeFolder.Xdg("XDG_STATE_HOME", ".local", "state"), "photoreel", "photoreel.log");
}
