using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Files;

/// <summary>
/// Tells whether a path names a folder, or one that can be made: every part of it that exists is
/// a folder. Looked at without opening anything, as <see cref="RegularFile"/> does for files.
/// </summary>
public static partial class FolderPath
{
    /// <summary>Null for a folder or one that can be made; otherwise why not, as one short phrase.</summary>
    /// <param name="named">Name the path itself when it is what is wrong ("/a/b is a socket, not a folder"), as for a file's folder.</param>
    public static string? Problem(string? path, bool named = false)
    {
        if (!FileStatus.Named(path, out var unnamed))
        {
            return unnamed;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return "it is not a path";
        }

        for (var at = full; ; at = Path.GetDirectoryName(at)!)
        {
            int mode;
            int errno;
            try
            {
                if (FileStatus.TryStat(at, out mode, out errno))
                {
                    if ((mode & FileStatus.TypeBits) == FileStatus.FolderType)
                    {
                        return null;
                    }

                    return at == full && !named
                        ? $"it is {FileStatus.KindPhrase(mode)}, not a folder"
                        : $"{Scene.UserText.Path(at)} is {FileStatus.KindPhrase(mode)}, not a folder";
                }
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                return File.Exists(full) ? "it is a file, not a folder" : null;
            }

            // Missing: it can be made where its parent can. Anything else is said as it is.
            if (errno is not (2 or 20) || Path.GetDirectoryName(at) is null)
            {
                return FileStatus.ErrorPhrase(errno);
            }
        }
    }

    /// <summary>Null for a folder that exists; otherwise what it is, as "does not exist" or "is a socket, not a folder".</summary>
    public static string? Existing(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (FileStatus.TryStat(path, out var mode, out var errno))
        {
            return (mode & FileStatus.TypeBits) == FileStatus.FolderType ? null : $"is {FileStatus.KindPhrase(mode)}, not a folder";
        }

        return errno is 2 or 20 ? "does not exist" : $"cannot be looked at ({FileStatus.ErrorPhrase(errno)})";
    }

    /// <summary>The outermost folder of <paramref name="path"/> that does not exist yet (what making it makes), or null.</summary>
    public static string? FirstMissing(string path)
    {
        var full = Path.GetFullPath(path);
        string? missing = null;
        for (var at = full; at is not null && !Directory.Exists(at); at = Path.GetDirectoryName(at))
        {
            missing = at;
        }

        return missing;
    }

    /// <summary>Whether this process may create files in the folder (write and search permission).</summary>
    public static bool IsWritable(string folder)
    {
        try
        {
            return Access(folder, WriteAndSearch) == 0;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return true; // the write itself will tell
        }
    }

    private const int WriteAndSearch = 2 | 1;

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);
}
