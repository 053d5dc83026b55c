using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Removes what recordings of runs that no longer exist left behind (a run killed mid-export cannot
/// clean up): their hidden parts, the hidden reservation of their final name (or the empty
/// placeholder earlier versions left under it), their FIFO folder. The owner is the process id in
/// each part's name; anything of a live process, this one included, stays.
/// </summary>
internal static partial class StalePartSweep
{
    public const string FifoPrefix = "photoreel-fifo-";

    /// <summary>Sweeps <paramref name="folder"/> and the FIFO folders in <paramref name="tempFolder"/>; logs one line when it removed anything.</summary>
    public static void Sweep(string folder, string tempFolder, Log log)
    {
        var removed = 0L;
        var count = 0;
        var parts = Entries(folder, file: true)
            .Select(path => (Path: path, Match: PartName().Match(Path.GetFileName(path))))
            .Where(p => p.Match.Success)
            .Select(p => (p.Path, Name: p.Match.Groups["name"].Value, Alive: IsAlive(p.Match.Groups["pid"].Value)))
            .ToList();
        foreach (var part in parts.Where(p => !p.Alive))
        {
            removed += TryDelete(part.Path, ref count);
        }

        // A reservation whose every mark belongs to a dead run is that run's: while it existed
        // nobody else could have taken the name. So is an empty final name marked only by dead runs.
        foreach (var name in parts.GroupBy(p => p.Name).Where(g => g.All(p => !p.Alive)).Select(g => g.Key))
        {
            foreach (var left in new[] { Path.Combine(folder, "." + name + RecordingFiles.ReservationSuffix), Path.Combine(folder, name) })
            {
                if (new FileInfo(left) is { Exists: true, Length: 0 })
                {
                    removed += TryDelete(left, ref count);
                }
            }
        }

        foreach (var fifoFolder in Entries(tempFolder, file: false))
        {
            var match = FifoFolderName().Match(Path.GetFileName(fifoFolder));
            if (match.Success && !IsAlive(match.Groups["pid"].Value))
            {
                try
                {
                    Directory.Delete(fifoFolder, recursive: true);
                    count++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Someone else's folder we may not remove; it stays.
                }
            }
        }

        if (count > 0)
        {
            log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Recorder: removed {count} files left by ended runs ({removed / (1024.0 * 1024.0):0.0} MB) from {folder} and {tempFolder}"));
        }
    }

    /// <summary>Whether a process with this id exists (one we may not signal exists too).</summary>
    public static bool IsAlive(string pid)
    {
        if (!int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            return true;
        }

        if (id == Environment.ProcessId)
        {
            return true;
        }

        return Libc.Kill(id, 0) == 0 || Marshal.GetLastPInvokeError() != Libc.ESrch;
    }

    private static IEnumerable<string> Entries(string folder, bool file)
    {
        try
        {
            return file ? Directory.GetFiles(folder, ".*.part") : Directory.GetDirectories(folder, FifoPrefix + "*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static long TryDelete(string path, ref int count)
    {
        try
        {
            var size = new FileInfo(path).Length;
            File.Delete(path);
            count++;
            return size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [GeneratedRegex(@"^\.(?<name>.+)\.(?<pid>[0-9]+)\.[0-9a-f]{8}(\.video|\.audio|\.mark)?\.part$")]
    private static partial Regex PartName();

    [GeneratedRegex(@"^photoreel-fifo-(?<pid>[0-9]+)-[0-9a-f]{8}$")]
    private static partial Regex FifoFolderName();
}
