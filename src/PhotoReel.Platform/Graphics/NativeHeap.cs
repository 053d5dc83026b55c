using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// How the C heap treats the photos' large buffers (the codecs' decodes, the scaled copies, the
/// slides' pixels until uploaded). glibc raises its threshold for giving a block its own mapping
/// to the size of each such block freed, after which the next ones come from the heap and, freed,
/// stay in the process: an export of ten 24 MP photos kept some 190 MB that way. A fixed
/// threshold gives every block of a megabyte or more back to the system when it is freed.
/// </summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3;

    private const int LargeBlockBytes = 1 << 20;

    /// <summary>Call once at start-up, before any photo is decoded; does nothing where the C library is not glibc.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallOpt(MmapThreshold, LargeBlockBytes);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
