using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Files;

/// <summary>
/// statx(2), the one way to learn a file's type, device and inode without opening it. .NET offers
/// neither the inode nor a stat that leaves FIFOs and devices alone.
/// </summary>
internal static partial class FileStatus
{
    public const int AtFdCwd = -100;
    public const uint TypeMask = 0x1;
    public const uint BasicMask = 0x7ff;
    public const int TypeBits = 0xF000;
    public const int RegularType = 0x8000;
    public const int FolderType = 0x4000;
    private const int AtEmptyPath = 0x1000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Statx(int directory, string path, int flags, uint mask, out StatxBuffer buffer);

    /// <summary>
    /// The device, inode and size of what <paramref name="path"/> names, or of the open file
    /// <paramref name="fd"/> when one is given; null when it names nothing.
    /// </summary>
    public static (ulong Device, ulong Inode, ulong Size)? Identity(string path, int fd = AtFdCwd)
    {
        var flags = fd == AtFdCwd ? 0 : AtEmptyPath;
        if (Statx(fd, fd == AtFdCwd ? path : string.Empty, flags, BasicMask, out var buffer) != 0)
        {
            return null;
        }

        return (((ulong)buffer.DeviceMajor << 32) | buffer.DeviceMinor, buffer.Inode, buffer.Size);
    }

    /// <summary>The mode of what <paramref name="path"/> names (symbolic links followed), or the errno of why not.</summary>
    public static bool TryStat(string path, out int mode, out int errno)
    {
        if (Statx(AtFdCwd, path, 0, TypeMask, out var buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            mode = 0;
            return false;
        }

        errno = 0;
        mode = buffer.Mode;
        return true;
    }

    /// <summary>False, with why, for a path that names nothing at all (none given, a NUL inside).</summary>
    public static bool Named([NotNullWhen(true)] string? path, [NotNullWhen(false)] out string? problem)
    {
        problem = string.IsNullOrEmpty(path) ? "no path given"
            : path.Contains('\0', StringComparison.Ordinal) ? "the path contains a NUL character"
            : null;
        return problem is null;
    }

    /// <summary>Why a path could not be looked at, as one short phrase.</summary>
    public static string ErrorPhrase(int errno) => errno switch
    {
        2 or 20 => "file not found",
        13 => "permission denied",
        36 => "the path is too long",
        40 => "too many symbolic links",
        _ => $"cannot look at the file (errno {errno})",
    };

    /// <summary>What a mode's file type is, for "it is ..., not a ..." (FIFOs, devices and sockets).</summary>
    public static string KindPhrase(int mode) => (mode & TypeBits) switch
    {
        RegularType => "a regular file",
        FolderType => "a folder",
        0x1000 => "a named pipe (FIFO)",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "an unusual kind of file",
    };

    /// <summary>
    /// What changes when the open file <paramref name="fd"/> is written: its size and its change and
    /// modification times to the nanosecond; null when it cannot be looked at.
    /// </summary>
    public static (ulong Size, long Modified, uint ModifiedNs, long Changed, uint ChangedNs)? Version(int fd)
    {
        if (Statx(fd, string.Empty, AtEmptyPath, BasicMask, out var buffer) != 0)
        {
            return null;
        }

        return (buffer.Size, buffer.ModifiedSeconds, buffer.ModifiedNanoseconds, buffer.ChangedSeconds, buffer.ChangedNanoseconds);
    }

    /// <summary>
    /// The layout of struct statx, the same on every Linux architecture (unlike struct stat). Only the
    /// fields read here are named.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    internal struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;

        [FieldOffset(32)]
        public ulong Inode;

        [FieldOffset(40)]
        public ulong Size;

        [FieldOffset(96)]
        public long ChangedSeconds;

        [FieldOffset(104)]
        public uint ChangedNanoseconds;

        [FieldOffset(112)]
        public long ModifiedSeconds;

        [FieldOffset(120)]
        public uint ModifiedNanoseconds;

        [FieldOffset(136)]
        public uint DeviceMajor;

        [FieldOffset(140)]
        public uint DeviceMinor;
    }
}
