using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Files;

/// <summary>
/// Tells a regular file from everything else a path can name. Opening a FIFO blocks until a
/// writer comes, and a device like /dev/zero never ends, so what the user hands over is looked
/// at (stat, no open) before anything reads it.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture
    private const int StatxSize = 256;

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

    private static unsafe bool TryStat(string path, out int mode, out int errno)
    {
        var buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            mode = 0;
            return false;
        }

        errno = 0;
        mode = *(ushort*)(buffer + ModeOffset);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
