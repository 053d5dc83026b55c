/*
 * Binds a handful of libc functions and the Linux numbers they take or report, so other code can
 * call the kernel directly. The imports return libc's raw result, -1 on failure, and leave the
 * cause in the runtime's saved error, which must be read with Marshal.GetLastPInvokeError before
 * another such call replaces it. TrySetPipeSize alone wraps an import and also turns a missing
 * library or function into -1.
 */
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Recording;

/// <summary>The few Linux calls .NET does not offer: pipe sizing, FIFOs, exclusive creation, renames that replace nothing and process checks.</summary>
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
    public const int EXDev = 18;
    public const int EInval = 22;
    public const int ENoSys = 38;
    public const int ENotSup = 95;
    /// <summary>
    /// As a directory argument of RenameAt2, makes a relative path resolve against the current
    /// directory.
    /// </summary>
    public const int AtFdCwd = -100;
    /// <summary>
    /// Makes RenameAt2 fail with EExist when the new path exists, instead of replacing it.
    /// </summary>
    public const uint RenameNoReplace = 1;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    public static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    /// <summary>
    /// The overload for OCreate, which needs the mode for a new file; the process umask still
    /// clears bits from it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int MkFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "renameat2", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int RenameAt2(int oldDirectory, string oldPath, int newDirectory, string newPath, uint flags);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Link(string existing, string newPath);

    /// <summary>
    /// Signal 0 delivers nothing and only checks that the process exists: ESrch means it does not,
    /// EPerm that it does but may not be signalled.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);

    /// <summary>Grows a pipe's kernel buffer; returns the new size or -1 (the old size stays).</summary>
    public static int TrySetPipeSize(int fd, int bytes)
    {
        try
        {
            // The kernel rounds the size up, so the result can exceed the request: with 4 KiB
            // pages, 100000 gives 131072.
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
}
