namespace PhotoReel.Platform.Files;

/// <summary>
/// Tells a regular file from everything else a path can name. Opening a FIFO blocks until a
/// writer comes, and a device like /dev/zero never ends, so what the user hands over is looked
/// at (stat, no open) before anything reads it.
/// </summary>
public static class RegularFile
{
    /// <summary>Null for a regular file (symbolic links followed); otherwise why it cannot be used, as one short phrase.</summary>
    public static string? Problem(string? path)
    {
        if (!FileStatus.Named(path, out var unnamed))
        {
            return unnamed;
        }

        int mode;
        try
        {
            if (!FileStatus.TryStat(path, out mode, out var errno))
            {
                // The command line's bytes reach the program as UTF-8; bytes that are not
                // (a name from an old Latin-1 system) arrive replaced, and name no file.
                return errno == 2 && path.Contains('\uFFFD', StringComparison.Ordinal)
                    ? "the file name is not valid UTF-8, so it cannot be opened: rename the file"
                    : FileStatus.ErrorPhrase(errno);
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // No statx here: fall back to what .NET can tell.
            return Directory.Exists(path) ? "it is a folder, not a file" : File.Exists(path) ? null : "file not found";
        }

        return (mode & FileStatus.TypeBits) switch
        {
            FileStatus.RegularType => null,
            FileStatus.FolderType => "it is a folder, not a file",
            _ => $"it is {FileStatus.KindPhrase(mode)}, not a regular file",
        };
    }

    /// <summary>Whether the path names anything at all (a dangling link names nothing).</summary>
    public static bool Exists(string path) => !string.IsNullOrEmpty(path) && FileStatus.Identity(path) is not null;

    /// <summary>Whether two paths name the same file (links and other names of it included).</summary>
    public static bool Same(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b)
        && FileStatus.Identity(a) is { } x && FileStatus.Identity(b) is { } y && x.Device == y.Device && x.Inode == y.Inode;
}
