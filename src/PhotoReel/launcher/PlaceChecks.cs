using PhotoReel.Platform.Files;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// The places a run writes to and the environment it leans on, checked before anything is opened
/// or made: how many files may be open, the home and temporary folders, the log, the storage root
/// and the screenshots. Opening a FIFO blocks until a writer comes and replacing a device node
/// destroys it, so a place that exists must be what it is used as; one that does not must be
/// makeable. Each problem is one line to exit 2 with.
/// </summary>
public static class PlaceChecks
{
    /// <summary>A run holds about a hundred files open; this leaves room for a slow machine's extra threads and downloads.</summary>
    public const int OpenFilesNeeded = 256;

    /// <summary>
    /// Drawing frames needs at least this much address space: the software GPU driver maps gigabytes
    /// for its threads (measured on 15 cores: 12 GB draws, 10 GB crashes inside the driver).
    /// </summary>
    private const long AddressSpaceNeeded = 16L << 30;

    /// <summary>Less free space than this in the temporary folder cannot hold the export's audio pipe and a downloaded track.</summary>
    private const long TemporaryBytesNeeded = 1024 * 1024;

    /// <summary>The longest part name a recording adds to its folder (".KSW_..._999.mp4.PID.ID.video.part").</summary>
    private const int PartNameLength = 80;

    /// <summary>The longest path Linux opens.</summary>
    private const int MaxPathBytes = 4095;

    /// <summary>The line to exit 2 with, or null when every place is usable.</summary>
    public static string? Problem(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (ResourceLimits.RaiseOpenFilesTo(OpenFilesNeeded) is { } limit && limit < OpenFilesNeeded)
        {
            return $"only {limit} files may be open at once (ulimit -n {limit}), and a run needs up to {OpenFilesNeeded}: raise the limit (ulimit -n 1024)";
        }

        if (options.NeedsFrames && ResourceLimits.AddressSpace() is { } space && space < AddressSpaceNeeded)
        {
            return $"the address space is limited to {space >> 20} MB (ulimit -v {space >> 10}), and drawing the frames needs about {AddressSpaceNeeded >> 30} GB: raise the limit (ulimit -v unlimited)";
        }

        return Home(options) ?? Temporary(options) ?? Log(options) ?? Demo(options) ?? StorageRoot(options) ?? Screenshots(options);
    }

    /// <summary>Where the log goes when --log does not say.</summary>
    private static bool DefaultLog(LaunchOptions options) => options.LogFile is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_STATE_HOME"));

    private static string? Home(LaunchOptions options)
    {
        var demo = options.Photos.Count == 0 && options.LaunchFile is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"));
        if (!DefaultLog(options) && options.StorageRoot is not null && !demo)
        {
            return null;
        }

        var home = HomeFolder.Path;
        if (FolderPath.Existing(home) is { } what)
        {
            return $"HOME is {UserText.Quote(home, UserText.PathLimit)}, which {what}: the log, the videos and the demo go under the home folder; set HOME to yours, or give --log and --storage-root";
        }

        return null;
    }

    private static string? Temporary(LaunchOptions options)
    {
        var temp = Path.GetTempPath().TrimEnd('/');
        var named = Environment.GetEnvironmentVariable("TMPDIR") is { Length: > 0 } ? $"the temporary folder {UserText.Quote(temp, UserText.PathLimit)} (TMPDIR)" : $"the temporary folder {temp}";
        if (FolderPath.Existing(temp) is { } what)
        {
            return $"{named} {what}: a track's download and the export's audio pipe go there; set TMPDIR to a folder that exists, or unset it";
        }

        if (!FolderPath.IsWritable(temp))
        {
            return $"{named} cannot be written to: a track's download and the export's audio pipe go there; set TMPDIR to a folder of yours";
        }

        var usesIt = options.Export || options.Music is not null || options.Messages.Count > 0 || !options.FixedClock || options.Presses.Any(p => p.Name == "save");
        if (usesIt && FreeBytes(temp) is { } free && free < TemporaryBytesNeeded)
        {
            return $"{named} is full ({free / 1024} kB free): a track's download and the export's audio pipe go there; make room, or set TMPDIR to another folder";
        }

        return null;
    }

    private static string? Log(LaunchOptions options)
    {
        if (options.LogFile is null)
        {
            var usual = AppLauncher.DefaultLogPath();
            return Parent(usual) is { } broken ? $"the log goes to {UserText.Path(usual)}, but {broken}; give --log to put it elsewhere" : null;
        }

        if (options.LogFile is not { } log || log == "/dev/null")
        {
            return null; // /dev/null keeps no log, as asked
        }

        var problem = RegularFile.Exists(log)
            ? RegularFile.Problem(log)
            : Parent(log);
        if (problem is null && Input(options, log) is { } input)
        {
            problem = $"it is {input}: the log would overwrite it";
        }

        return problem is null ? null : $"--log {UserText.Quote(log, UserText.PathLimit)}: {problem}";
    }

    /// <summary>The demo writes its photos and track into the cache folder.</summary>
    private static string? Demo(LaunchOptions options)
    {
        if (options.Photos.Count > 0 || options.LaunchFile is not null)
        {
            return null;
        }

        var folder = PhotoReel.Demo.DemoPhotos.DefaultFolder();
        return FolderPath.Problem(folder, named: true) is { } broken
            ? $"the demo's photos go to {UserText.Path(folder)}, but {broken}; give your photos, or set XDG_CACHE_HOME to a folder"
            : null;
    }

    private static string? StorageRoot(LaunchOptions options)
    {
        var given = options.StorageRoot is not null;
        var root = options.StorageRoot ?? HomeFolder.Path;
        var videos = Path.Combine(root, "Kestova", "Videos");
        var problem = FolderPath.Problem(root) ?? FolderPath.Problem(videos);
        if (problem is null && System.Text.Encoding.UTF8.GetByteCount(Path.GetFullPath(videos)) + PartNameLength > MaxPathBytes)
        {
            problem = "the path is too long";
        }

        if (problem is null)
        {
            return null;
        }

        return given
            ? $"--storage-root {UserText.Quote(root, UserText.PathLimit)}: {problem}; the videos go to its Kestova/Videos"
            : $"the videos go to {UserText.Path(videos)}, but {problem}; give --storage-root to put them elsewhere";
    }

    private static string? Screenshots(LaunchOptions options)
    {
        foreach (var (at, file) in options.Screenshots)
        {
            var problem = RegularFile.Exists(file)
                ? RegularFile.Problem(file)
                : Parent(file);
            if (problem is null && Input(options, file) is { } input)
            {
                problem = $"it is {input}: the screenshot would overwrite it";
            }

            if (problem is not null)
            {
                return $"--screenshot {UserText.Echo(at.ToString(System.Globalization.CultureInfo.InvariantCulture))}:{UserText.Path(file)}: {problem}";
            }
        }

        return null;
    }

    /// <summary>Why the folder a file would be made in cannot hold it, or null.</summary>
    private static string? Parent(string file)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(file));
        return parent is null ? null : FolderPath.Problem(parent, named: true);
    }

    /// <summary>Which of the run's own inputs (a photo, the track, the launch file) the path names, or null.</summary>
    private static string? Input(LaunchOptions options, string path)
    {
        bool Same(string? other) => RegularFile.Same(path, other);
        for (var i = 0; i < options.Photos.Count; i++)
        {
            if (Same(options.Photos[i]))
            {
                return $"photo {i + 1}";
            }
        }

        return Same(options.Music) ? "the track (--music)" : Same(options.LaunchFile) ? "the launch file" : null;
    }

    private static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
