using System.Runtime.InteropServices;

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
        if (string.IsNullOrEmpty(path))
        {
            return "no path given";
        }

        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return "the path contains a NUL character";
        }

        int mode;
        try
        {
            if (!TryStat(path, out mode, out var errno))
            {
                return errno switch
                {
                    // The command line's bytes reach the program as UTF-8; bytes that are not
                    // (a name from an old Latin-1 system) arrive replaced, and name no file.
                    2 when path.Contains('\uFFFD', StringComparison.Ordinal) => "the file name is not valid UTF-8, so it cannot be opened: rename the file",
                    2 or 20 => "file not found",
                    13 => "permission denied",
                    36 => "the path is too long",
                    40 => "too many symbolic links",
                    _ => $"cannot look at the file (errno {errno})",
                };
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // No statx here: fall back to what .NET can tell.
            return Directory.Exists(path) ? "it is a folder, not a file" : File.Exists(path) ? null : "file not found";
        }

        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "it is a folder, not a file",
            0x1000 => "it is a named pipe (FIFO), not a regular file",
            0x2000 => "it is a character device, not a regular file",
            0x6000 => "it is a block device, not a regular file",
            0xC000 => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    private static bool TryStat(string path, out int mode, out int errno)
    {
        if (FileStatus.Statx(FileStatus.AtFdCwd, path, 0, FileStatus.TypeMask, out var buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            mode = 0;
            return false;
        }

        errno = 0;
        mode = buffer.Mode;
        return true;
    }
}
