using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// The host's checks of what the user hands over, before the screen gets it. The command line is
/// the user's: a theme that does not exist, an empty value or too few usable photos stop the run
/// (exit 2), and a photo that cannot be opened is named and left out. A launch file is the host
/// contract: it reaches the screen as it is, with a warning for each thing wrong in it.
/// </summary>
public static class LaunchChecks
{
    /// <summary>The host messages a host sends; nothing else is accepted from outside.</summary>
    private static readonly (string ObjectName, string Method)[] HostMessages = [("audio", "GetAudioClip"), ("images", "GetSelectedImgPath")];

    /// <summary>Values that cannot mean anything; the line to exit 2 with, or null.</summary>
    public static string? EmptyValue(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Photos.Any(p => p.Length == 0))
        {
            return "a photo path is empty";
        }

        foreach (var (name, value) in new[] { ("--music", options.Music), ("--storage-root", options.StorageRoot), ("--log", options.LogFile), ("--launch", options.LaunchFile), ("--theme", options.Theme) })
        {
            if (value is { Length: 0 })
            {
                return $"{name} needs a value, got an empty one";
            }

            if (value is not null && value.Contains('\0', StringComparison.Ordinal))
            {
                return $"{name} contains a NUL character";
            }
        }

        return null;
    }

    /// <summary>
    /// Checks the launch data the screen is about to get and fixes what the command line handed
    /// over. Returns the exit code to stop with, or null to go on.
    /// </summary>
    public static int? Check(LaunchOptions options, HostBundle extras, Log log, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(extras);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stderr);
        RefuseForeignMessages(options, log);
        var fromCommandLine = options.LaunchFile is null || options.Photos.Count > 0;
        var status = extras.GetString("themeType") == "status";
        string? problem = null;
        if (options.Theme is { } theme && !status && Themes.ThemeTable.Find(theme) is null)
        {
            problem = $"unknown theme \"{LaunchHelp.Echo(theme, LaunchHelp.PathEchoLimit)}\"{Nearest(theme)}; the themes are {LaunchHelp.ThemeList}";
        }
        else if (options.Theme is null && options.LaunchFile is not null && !status
            && extras.GetString("transitionThemeName") is { Length: > 0 } named && Themes.ThemeTable.Find(named) is null)
        {
            log.Warning($"launch file: unknown theme \"{LaunchHelp.Echo(named, LaunchHelp.PathEchoLimit)}\"{Nearest(named)}; the themes are {LaunchHelp.ThemeList}");
        }

        if (problem is null && options.Photos.Count > 0)
        {
            var usable = UsablePhotos(options.Photos.Select(Path.GetFullPath).ToList(), log, "left out");
            extras.PutStringArray("selectedImages", usable.ToArray());
            var (least, most) = status ? (1, int.MaxValue) : (4, 10);
            if (usable.Count < least || usable.Count > most)
            {
                problem = status
                    ? "no photo that can be opened for the status theme"
                    : $"{usable.Count} of the {options.Photos.Count} photos can be opened; a video needs 4 to 10";
            }
        }
        else if (problem is null && !fromCommandLine)
        {
            // The host's list goes to the screen unchanged; only what cannot be opened is said.
            var listed = extras.GetStringArray("selectedImages") ?? [];
            var usable = UsablePhotos(listed, log, "cannot be opened");
            if (options.Export && usable.Count == 0)
            {
                problem = $"the launch file {LaunchHelp.Echo(options.LaunchFile!, LaunchHelp.PathEchoLimit)} gives no photo that can be opened: there is nothing to make a video of";
            }
        }

        if (problem is null)
        {
            return null;
        }

        log.Flush(); // the warnings before the line that ends the run
        stderr.WriteLine("photoreel: " + problem);
        return ExitCodes.BadCommandLine;
    }

    /// <summary>The photos that decode, in order; each one that does not is a warning with the decoder's reason.</summary>
    private static List<string> UsablePhotos(IReadOnlyList<string> paths, Log log, string outcome)
    {
        // One at a time: a reduced decode of a camera JPEG takes some 20 ms, and decoding them in
        // parallel here would leave the native heap grown before the screen decodes them for real.
        var problems = paths.Select(ImageDecoder.Problem).ToArray();
        var usable = new List<string>();
        for (var i = 0; i < paths.Count; i++)
        {
            if (problems[i] is { } problem)
            {
                log.Warning($"photo {i + 1} {outcome}: {LaunchHelp.Echo(paths[i], LaunchHelp.PathEchoLimit)}: {problem}");
            }
            else
            {
                usable.Add(paths[i]);
            }
        }

        return usable;
    }

    private static void RefuseForeignMessages(LaunchOptions options, Log log)
    {
        options.Messages.RemoveAll(m =>
        {
            if (HostMessages.Contains((m.ObjectName, m.Method)))
            {
                return false;
            }

            log.Warning($"--message {LaunchHelp.Echo(m.ObjectName, LaunchHelp.PathEchoLimit)}:{LaunchHelp.Echo(m.Method, LaunchHelp.PathEchoLimit)} refused: a host sends only "
                + string.Join(" and ", HostMessages.Select(h => $"{h.ObjectName}:{h.Method}")));
            return true;
        });
    }

    private static string Nearest(string name)
    {
        var lower = name.ToLowerInvariant();
        var best = Themes.ThemeTable.All.Select(t => t.Name).MinBy(n => EditDistance.Between(lower, n.ToLowerInvariant()))!;
        return EditDistance.Between(lower, best.ToLowerInvariant()) <= Math.Max(3, best.Length / 3) ? $" (did you mean \"{best}\"?)" : string.Empty;
    }
}
