using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// --out PATH: the video is made in a hidden folder beside PATH (the storage root of that run) and,
/// once complete and checked, renamed onto PATH: on the same file system, so whoever reads PATH
/// sees the old video or the new one, never part of one.
/// </summary>
internal static class VideoOutput
{
    private const string WorkPrefix = ".photoreel-out-";

    /// <summary>The storage root of a run that makes <paramref name="output"/>.</summary>
    public static string WorkFolder(string output) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, WorkPrefix + Environment.ProcessId);

    /// <summary>Null when the path can take a video (its folder made if missing); otherwise why not.</summary>
    public static string? Problem(string output)
    {
        var full = Path.GetFullPath(output);
        if (Directory.Exists(full))
        {
            return "it is a folder: name the video's file";
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "its folder cannot be made: " + ex.Message;
        }

        SweepDeadRuns(Path.GetDirectoryName(full)!);
        return null;
    }

    /// <summary>Moves the finished video onto the output; where that fails the video stays where it was made, and says so.</summary>
    public static string MoveTo(string made, string output, Log log)
    {
        var full = Path.GetFullPath(output);
        try
        {
            File.Move(made, full, overwrite: true);
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the video could not be moved to {full}: {ex.Message}; it stays at {made}");
            return made;
        }
    }

    /// <summary>The run's hidden folder goes, unless the video stayed in it.</summary>
    public static void RemoveWorkFolder(string output, string? video)
    {
        var work = WorkFolder(output);
        if (video is not null && video.StartsWith(work + "/", StringComparison.Ordinal))
        {
            return;
        }

        TryDelete(work);
    }

    private static void SweepDeadRuns(string folder)
    {
        foreach (var work in Directory.EnumerateDirectories(folder, WorkPrefix + "*"))
        {
            if (int.TryParse(Path.GetFileName(work)[WorkPrefix.Length..], out var pid) && pid != Environment.ProcessId && !Directory.Exists("/proc/" + pid))
            {
                TryDelete(work);
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A later run beside it sweeps it once this process is gone.
        }
    }
}
