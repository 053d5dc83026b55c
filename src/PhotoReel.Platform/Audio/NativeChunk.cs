using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Memory mapped straight from the system for a block of samples, and unmapped straight back: the
/// process shrinks the moment a block is let go, which neither the managed heap nor malloc promise.
/// </summary>
internal static partial class NativeChunk
{
    private const int ReadWrite = 0x1 | 0x2;
    private const int PrivateAnonymous = 0x02 | 0x20;

    public static nint Map(int bytes)
    {
        var at = MemoryMap(0, (nuint)bytes, ReadWrite, PrivateAnonymous, -1, 0);
        return at == -1 ? throw new OutOfMemoryException($"cannot map {bytes} bytes for decoded audio") : at;
    }

    public static void Unmap(nint at, int bytes)
    {
        if (at != 0)
        {
            _ = MemoryUnmap(at, (nuint)bytes);
        }
    }

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint MemoryMap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int MemoryUnmap(nint address, nuint length);
}
