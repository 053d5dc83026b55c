using PhotoReel.Edit;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// The edits a run starts from: the one --edit names, the last one kept for its photos (taken
/// back by --restore or offered in the window), and where the live window keeps the edit it makes.
/// </summary>
internal static class EditsAtLaunch
{
    /// <summary>--edit FILE: the edit read and made the launch; null (with each problem on standard error) when it cannot be used.</summary>
    public static EditDocument? Open(LaunchOptions options, string editFile, TextWriter stderr)
    {
        var twice = EditLaunch.HeldOptions.Where(options.Given.Contains).ToList();
        if (options.Photos.Count > 0)
        {
            twice.Insert(0, "photos");
        }

        if (twice.Count > 0)
        {
            stderr.WriteLine($"photoreel: --edit holds the photos, theme, type, track and choices; {string.Join(", ", twice)} cannot come with it");
            return null;
        }

        var read = EditFile.Read(editFile);
        if (read.Edit is null)
        {
            foreach (var problem in read.Problems)
            {
                stderr.WriteLine($"photoreel: edit {Platform.Scene.UserText.Path(editFile)}: {problem}");
            }

            return null;
        }

        EditLaunch.Into(read.Edit, options);
        return read.Edit;
    }

    /// <summary>
    /// The last edit kept for these photos, for --restore or to offer in the window; null when
    /// there is none, when it cannot be used (said in the log), or for --no-restore and hidden runs.
    /// </summary>
    public static EditDocument? Last(LaunchOptions options, EditStore store, IReadOnlyList<string> photos, Log log, bool offerOnly = false)
    {
        var live = !options.FixedClock;
        if (options.Restore == false || (!live && (options.Restore is null || offerOnly)) || photos.Count == 0)
        {
            return null;
        }

        switch (store.Load(photos))
        {
            case { Edit: { } kept }:
                return kept;
            case { } unusable:
                log.Warning($"the last edit of these photos ({store.PathFor(photos)}) cannot be used: {unusable.Said}");
                return null;
            default:
                if (options.Restore == true)
                {
                    log.Warning("--restore: no edit is kept for these photos");
                }

                return null;
        }
    }

    /// <summary>
    /// Where the live window keeps its edit: the file it opened with --edit while it shows that
    /// edit's photos, otherwise the state folder's file of its photos; nothing in a hidden run.
    /// </summary>
    public static string? KeepIn(LaunchOptions options, EditDocument? edit, IReadOnlyList<string> photos, EditStore store)
    {
        if (options.FixedClock)
        {
            return null;
        }

        return options.EditFile is { } named && edit is not null && edit.Photos.SequenceEqual(photos)
            ? Path.GetFullPath(named)
            : store.PathFor(photos);
    }
}
