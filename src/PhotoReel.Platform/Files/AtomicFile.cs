using System.Runtime.InteropServices;
using System.Text;

namespace PhotoReel.Platform.Files;

/// <summary>
/// Replaces a file's whole content so that a crash at any moment leaves either the old content or
/// the new, never a mix or nothing: the new bytes go to a hidden temporary file beside it, reach
/// the disk (fsync), and are renamed over the old file, and the rename itself is made durable by
/// syncing the folder.
/// </summary>
public static partial class AtomicFile
{
    private const int OReadOnly = 0;
    private const int ODirectory = 0x10000;
    private const int OCloseOnExec = 0x80000;

    // A temporary file a killed writer left behind is swept by a later write once it is this old.
    private static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    /// <summary>Writes <paramref name="text"/> (UTF-8, no byte order mark) as the file's new content, creating its folder if needed.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var name = Path.GetFileName(full);
        var temporary = Path.Combine(folder, $".{name}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None }))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        SyncFolder(folder);
        SweepStale(folder, name, temporary);
    }

    /// <summary>Makes the folder's entries (a rename into it) durable; where the folder cannot be opened the rename stands as the file system keeps it.</summary>
    private static void SyncFolder(string folder)
    {
        try
        {
            var fd = Open(folder, OReadOnly | ODirectory | OCloseOnExec);
            if (fd >= 0)
            {
                _ = FSync(fd);
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc calls here: the file's own sync is all there is.
        }
    }

    private static void SweepStale(string folder, string name, string ours)
    {
        try
        {
            foreach (var left in Directory.EnumerateFiles(folder, $".{name}.*.tmp"))
            {
                if (left != ours && DateTime.UtcNow - File.GetLastWriteTimeUtc(left) > StaleTemporary)
                {
                    TryDelete(left);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover stays until a later write; it never replaces anything.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing to do: a leftover temporary file is swept later.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
