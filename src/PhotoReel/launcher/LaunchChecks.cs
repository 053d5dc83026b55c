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

        foreach (var (name, value) in new[] { ("--music", options.Music), ("--storage-root", options.StorageRoot), ("--log", options.LogFile), ("--launch", options.LaunchFile), ("--theme", options.Theme), ("--type", options.Type) })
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

        if (options.Music is { } music && HostLink.TrackMessage.Unusable(music) is { } unusable)
        {
            return $"--music {UserText.Quote(music, UserText.PathLimit)}: {unusable}";
        }

        return null;
    }

    /// <summary>
    /// Checks the launch data the screen is about to get and fixes what the command line handed
    /// over. Returns the exit code to stop with, or null to go on.
    /// </summary>
    /// <param name="opened">The photos the checks opened, for the screen to tell one that changed since.</param>
    public static int? Check(LaunchOptions options, HostBundle extras, Log log, TextWriter stderr, out IReadOnlyList<string> opened)
    {
        opened = [];
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(extras);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stderr);
        RefuseForeignMessages(options, log);
        foreach (var (_, _, argument) in options.Messages.Where(m => m.ObjectName == "audio"))
        {
            // Handed on as a host would send it; what it will not load is said now.
            if (HostLink.TrackMessage.Problem(argument) is { } ignored)
            {
                log.Warning($"--message audio:GetAudioClip: {ignored}: no track is loaded");
            }
        }

        var fromCommandLine = options.LaunchFile is null || options.Photos.Count > 0;
        var status = extras.GetString("themeType") == "status";
        string? problem = null;
        if (options.Theme is { } theme && !status && Themes.ThemeTable.Find(theme) is null)
        {
            problem = $"unknown theme {UserText.Quote(theme, UserText.PathLimit)}{Nearest(theme)}; the themes are {LaunchHelp.ThemeList}";
        }
        else if (options.Theme is null && options.LaunchFile is not null && !status)
        {
            ShowSomeTheme(extras, log);
        }

        if (problem is null && options.Photos.Count > 0)
        {
            var usable = UsablePhotos(options.Photos.Select(Path.GetFullPath).ToList(), log, "left out");
            extras.PutStringArray("selectedImages", usable.ToArray());
            opened = usable;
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
            // The host's list goes to the screen unchanged; what it lacks, what will not be shown
            // and what cannot be opened are said. Only photos that can be shown are looked at.
            var listed = extras.GetStringArray("selectedImages") ?? [];
            var shown = status ? 1 : Themes.TransitionAnimator.SlotCount;
            SayPhotoCount(listed.Length, shown, status, log);
            var usable = UsablePhotos(listed.Take(shown).ToList(), log, "cannot be opened");
            opened = usable;
            if (options.Export && usable.Count == 0)
            {
                problem = $"the launch file {UserText.Path(options.LaunchFile!)} gives no photo that can be opened: there is nothing to make a video of";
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

    /// <summary>
    /// A launch file's theme that names no theme (missing, empty or unknown) would make a video of
    /// decorations without a photo: it is said, and the default theme shows the photos.
    /// </summary>
    private static void ShowSomeTheme(HostBundle extras, Log log)
    {
        var named = extras.GetString("transitionThemeName");
        if (named is not null && Themes.ThemeTable.Find(named) is not null)
        {
            return;
        }

        var shows = $"the video shows \"{LaunchExtras.DefaultTheme}\"";
        log.Warning(named switch
        {
            null => $"launch file: no theme name (\"transitionThemeName\"); {shows}",
            "" => $"launch file: the theme name is empty; {shows}",
            _ => $"launch file: unknown theme {UserText.Quote(named, UserText.PathLimit)}{Nearest(named)}; {shows}; the themes are {LaunchHelp.ThemeList}",
        });
        extras.PutString("transitionThemeName", LaunchExtras.DefaultTheme);
    }

    /// <summary>A launch file's photo count outside what a video shows, said in one line.</summary>
    private static void SayPhotoCount(int listed, int shown, bool status, Log log)
    {
        var count = listed == 1 ? "1 photo listed" : $"{listed} photos listed";
        var leftOut = listed == shown + 1 ? $"photo {listed} is left out" : $"photos {shown + 1} to {listed} are left out";
        var line = listed switch
        {
            0 => "launch file: no photos listed (\"selectedImages\"): the picture says so",
            _ when listed > shown && status => $"launch file: {count}; the status theme shows photo 1: {leftOut}",
            _ when listed > shown => $"launch file: {count}; a video takes 4 to {shown}: it lasts 20 s and shows the first photos it has time for; {leftOut}",
            < 4 when !status => $"launch file: {count}; a video needs 4 to 10: the last photo stays on screen to the end",
            _ => null,
        };
        if (line is not null)
        {
            log.Warning(line);
        }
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
                log.Warning($"photo {i + 1} {outcome}: {UserText.Path(paths[i])}: {problem}");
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

            log.Warning($"--message {UserText.Path(m.ObjectName)}:{UserText.Path(m.Method)} refused: a host sends only "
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
