using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Files;

/// <summary>
/// How many files the process may have open at once (ulimit -n). A run holds about a hundred (the
/// runtime's libraries, the X connection, the GPU driver, ffmpeg's pipes), so a low limit fails in
/// some library long after the start; the soft limit is raised toward the hard one first.
/// </summary>
public static partial class OpenFileLimit
{
    private const int NoFileResource = 7;

    /// <summary>
    /// Raises the soft limit to <paramref name="wanted"/> where the hard limit allows; returns the
    /// limit in force afterwards, or null when it cannot be read.
    /// </summary>
    public static long? RaiseTo(long wanted)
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
