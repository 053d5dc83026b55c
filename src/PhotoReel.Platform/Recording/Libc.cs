using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Recording;

/// <summary>The few Linux calls .NET does not offer: pipe sizing, FIFOs, exclusive creation, file identity and process checks.</summary>
internal static partial class Libc
{
    public const int FGetFl = 3;
    public const int FSetFl = 4;
    public const int FSetPipeSize = 1031;
    public const int OWriteOnly = 0x1;
    public const int OCreate = 0x40;
    public const int OExclusive = 0x80;
    public const int ONonBlock = 0x800;
    public const int OCloseOnExec = 0x80000;
    public const int EPerm = 1;
    public const int ENoEnt = 2;
    public const int ESrch = 3;
    public const int ENxio = 6;
    public const int EExist = 17;
    public const int AtFdCwd = -100;
    public const int AtEmptyPath = 0x1000;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    public static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int MkFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Statx(int directory, string path, int flags, uint mask, out StatxBuffer buffer);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);

    /// <summary>Grows a pipe's kernel buffer; returns the new size or -1 (the old size stays).</summary>
    public static int TrySetPipeSize(int fd, int bytes)
    {
        try
        {
            return Fcntl(fd, FSetPipeSize, bytes);
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>The device and inode a path names, or null when it names nothing.</summary>
    public static (ulong Device, ulong Inode, ulong Size)? Identity(string path, int fd = AtFdCwd)
    {
        var flags = fd == AtFdCwd ? 0 : AtEmptyPath;
        if (Statx(fd, fd == AtFdCwd ? path : string.Empty, flags, 0x7ff, out var buffer) != 0)
        {
            return null;
        }

        return (((ulong)buffer.DeviceMajor << 32) | buffer.DeviceMinor, buffer.Inode, buffer.Size);
    }

    /// <summary>
    /// The layout of struct statx, the same on every Linux architecture (unlike struct stat). Only the
    /// fields read here are named.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    internal struct StatxBuffer
    {
        [FieldOffset(32)]
        public ulong Inode;

        [FieldOffset(40)]
        public ulong Size;

        [FieldOffset(136)]
        public uint DeviceMajor;

        [FieldOffset(140)]
        public uint DeviceMinor;
    }
}
