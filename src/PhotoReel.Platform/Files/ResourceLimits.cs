using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Files;

/// <summary>
/// The process's resource limits that a run can outgrow long after its start, failing in some
/// library without a word: how many files may be open at once (ulimit -n; a run holds about a
/// hundred: the runtime's libraries, the X connection, the GPU driver, ffmpeg's pipes) and how much
/// address space it may map (ulimit -v; the software GPU driver maps gigabytes for its threads).
/// </summary>
public static partial class ResourceLimits
{
    private const int NoFileResource = 7;
    private const int AddressSpaceResource = 9;

    /// <summary>The address space the process may map, in bytes; null when it is not limited or cannot be read.</summary>
    public static long? AddressSpace()
    {
        try
        {
            return GetRLimit(AddressSpaceResource, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Raises the soft limit on open files to <paramref name="wanted"/> where the hard limit allows;
    /// returns the limit in force afterwards, or null when it cannot be read.
    /// </summary>
    public static long? RaiseOpenFilesTo(long wanted)
    {
        try
        {
            if (GetRLimit(NoFileResource, out var limit) != 0)
            {
                return null;
            }

            if (limit.Current >= (ulong)wanted)
            {
                return (long)Math.Min(limit.Current, long.MaxValue);
            }

            var raised = limit with { Current = Math.Min((ulong)wanted, limit.Maximum) };
            return SetRLimit(NoFileResource, raised) == 0 ? (long)raised.Current : (long)limit.Current;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private record struct ResourceLimit(ulong Current, ulong Maximum);

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRLimit(int resource, in ResourceLimit limit);
}
