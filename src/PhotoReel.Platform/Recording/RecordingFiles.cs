using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Files;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// The files one recording passes through. Nothing appears under the final name until the checked
/// video does: the name is reserved at the start by a hidden empty file beside it (".NAME.reserved")
/// created exclusively, so two recordings never get the same name, and the final rename never
/// replaces anything (a file that took the name meanwhile makes the video take the next one). The
/// parts sit hidden next to the output (same disk: a full disk shows while recording and the rename
/// is atomic) and carry this process's id, so a later run can tell the parts of a dead run from those
/// of a live one. The audio FIFO sits in a private temporary folder, so nobody else can open it to
/// steal or inject audio.
/// </summary>
internal sealed class RecordingFiles
{
    /// <summary>Names tried after the requested one: NAME_2.mp4 up to NAME_{this}.mp4.</summary>
    private const int MaxSuffix = 999;

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> _laterMarks = [];
    private (ulong Device, ulong Inode, ulong Size)? _reservation;

    public RecordingFiles(string outputPath)
    {
        RequestedPath = Path.GetFullPath(outputPath);
        OutputPath = RequestedPath;
        Folder = Path.GetDirectoryName(OutputPath) ?? Directory.GetCurrentDirectory();
        FifoFolder = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"{StalePartSweep.FifoPrefix}{Environment.ProcessId}-{_id}"));
        AudioFifo = Path.Combine(FifoFolder, "audio.f32");
    }

    /// <summary>The name asked for; <see cref="OutputPath"/> differs when it was taken.</summary>
    public string RequestedPath { get; }

    /// <summary>The hidden file that reserves a final name.</summary>
    public const string ReservationSuffix = ".reserved";

    /// <summary>The reserved final name once <see cref="Create"/> succeeded; nothing is there until <see cref="Publish"/>.</summary>
    public string OutputPath { get; private set; }

    public string Folder { get; }

    /// <summary>The hidden file that holds the final name for this recording.</summary>
    public string Reservation => ReservationOf(OutputPath);

    /// <summary>The video ffmpeg's output: the video stream only. Created first and removed last, it marks the reservation as this process's.</summary>
    public string VideoPart { get; private set; } = string.Empty;

    /// <summary>The audio ffmpeg's output: the audio stream only.</summary>
    public string AudioPart { get; private set; } = string.Empty;

    /// <summary>The two muxed: what is checked and renamed to <see cref="OutputPath"/>.</summary>
    public string MuxPart { get; private set; } = string.Empty;

    public string FifoFolder { get; }

    /// <summary>Raw f32le audio on its way to the audio ffmpeg.</summary>
    public string AudioFifo { get; }

    /// <summary>
    /// Creates the folder, sweeps what dead runs left there, reserves the final name, creates the parts
    /// (readable by the user only) and the FIFO; returns why that failed, or null.
    /// </summary>
    public string? Create(Log log)
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the output folder {Folder}: {ex.Message}";
        }

        StalePartSweep.Sweep(Folder, Path.GetTempPath(), log);
        try
        {
            if (Reserve() is { } problem)
            {
                return problem;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Creating a part here finds an unwritable folder before the first frame.
            return $"cannot write to the output folder {Folder}: {ex.Message}";
        }

        if (OutputPath != RequestedPath)
        {
            log.Write($"Recorder: {Path.GetFileName(RequestedPath)} exists already, so this video is saved as {Path.GetFileName(OutputPath)}");
        }

        if (OperatingSystem.IsWindows())
        {
            return "recording needs Linux (a FIFO carries the audio)";
        }

        Directory.CreateDirectory(FifoFolder, Private | UnixFileMode.UserExecute);
        if (Libc.MkFifo(AudioFifo, 0x180) != 0)
        {
            return $"cannot create the audio FIFO {AudioFifo} (errno {Marshal.GetLastPInvokeError()})";
        }

        AudioPart = CreatePart(OutputPath, ".audio.part");
        MuxPart = CreatePart(OutputPath, ".part");
        return null;
    }

    /// <summary>
    /// Gives the checked file its final name without replacing anything: should a file have taken
    /// the name meanwhile, or the reservation be gone, the next free name is reserved instead.
    /// </summary>
    public void Publish(Log log)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (!ReservationIsOurs())
            {
                var lost = OutputPath;
                _reservation = null;
                var problem = attempt > MaxSuffix ? $"no free name for the video in {Folder}" : Reserve(keepParts: true);
                if (problem is not null)
                {
                    throw new IOException(problem);
                }

                log.Warning($"Recorder: the name {lost} was taken or its reservation removed meanwhile, so this video is saved as {Path.GetFileName(OutputPath)}");
            }

            // The parts are private; the video gets the mode a new file in the folder gets, as the reservation did.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(MuxPart, File.GetUnixFileMode(Reservation));
            }

            var errno = NoReplaceRename.Move(MuxPart, OutputPath);
            if (errno == 0)
            {
                break;
            }

            if (errno != Libc.EExist)
            {
                throw new IOException($"cannot give the video its name {OutputPath}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }

            // Taken by a file that is not ours: keep it, and reserve the next name.
            TryDelete(Reservation);
            _reservation = null;
        }

        TryDelete(Reservation);
        _reservation = null;
    }

    /// <summary>Removes every part, the FIFO folder and the reservation; call it once no ffmpeg can recreate them.</summary>
    public void DeleteParts(Log log)
    {
        // The reservation goes before its mark, so a sweep never sees one without the other.
        if (ReservationIsOurs())
        {
            TryDelete(Reservation);
            _reservation = null;
        }

        TryDelete(MuxPart);
        TryDelete(AudioPart);
        try
        {
            if (Directory.Exists(FifoFolder))
            {
                Directory.Delete(FifoFolder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Recorder: could not remove {FifoFolder}: {ex.Message}");
        }

        _laterMarks.ForEach(TryDelete);
        _laterMarks.Clear();
        TryDelete(VideoPart);
    }

    /// <summary>
    /// Takes the first free name of NAME.mp4, NAME_2.mp4, ...: the reservation mark (the video part)
    /// first, then the hidden reservation with O_EXCL, so a clash is seen by exactly one of the two;
    /// a name a file already has is skipped.
    /// </summary>
    private string? Reserve(bool keepParts = false)
    {
        var stem = Path.Combine(Folder, Path.GetFileNameWithoutExtension(RequestedPath));
        var extension = Path.GetExtension(RequestedPath);
        for (var n = 1; n <= MaxSuffix; n++)
        {
            var candidate = n == 1 ? RequestedPath : string.Create(CultureInfo.InvariantCulture, $"{stem}_{n}{extension}");
            if (RegularFile.Exists(candidate))
            {
                continue;
            }

            // A name taken after the recording keeps its parts gets a mark of its own, for the sweep.
            var mark = CreatePart(candidate, keepParts ? ".mark.part" : ".video.part");
            if (!keepParts)
            {
                OutputPath = candidate;
                VideoPart = mark;
            }

            var reservation = ReservationOf(candidate);
            var fd = Libc.Open(reservation, Libc.OWriteOnly | Libc.OCreate | Libc.OExclusive | Libc.OCloseOnExec, 0x1b6);
            var errno = fd >= 0 ? 0 : Marshal.GetLastPInvokeError();
            if (fd >= 0)
            {
                var identity = FileStatus.Identity(reservation, fd);
                Libc.Close(fd);
                if (!RegularFile.Exists(candidate))
                {
                    _reservation = identity;
                    OutputPath = candidate;
                    if (keepParts)
                    {
                        _laterMarks.Add(mark);
                    }

                    return null;
                }

                // A video was published under the name between the look and the reservation.
                TryDelete(reservation);
                errno = Libc.EExist;
            }

            TryDelete(mark);
            if (!keepParts)
            {
                VideoPart = string.Empty;
            }

            if (errno != Libc.EExist)
            {
                return $"cannot write to the output folder {Folder}: {Marshal.GetPInvokeErrorMessage(errno)}";
            }
        }

        return $"no free name for the video in {Folder}: {Path.GetFileName(RequestedPath)} and {MaxSuffix - 1} numbered ones exist or are being recorded";
    }

    private string ReservationOf(string finalPath) => Path.Combine(Folder, "." + Path.GetFileName(finalPath) + ReservationSuffix);

    /// <summary>A hidden part named after the reserved name and owned by this process, created empty and private.</summary>
    private string CreatePart(string finalPath, string suffix)
    {
        var path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(finalPath)}.{Environment.ProcessId}.{_id}{suffix}"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Private;
        }

        using (new FileStream(path, options))
        {
        }

        return path;
    }

    private bool ReservationIsOurs() =>
        _reservation is { } mine && FileStatus.Identity(Reservation) is { } now
        && now.Device == mine.Device && now.Inode == mine.Inode && now.Size == 0;

    private static void TryDelete(string path)
    {
        if (path.Length == 0)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gone already, or the folder vanished with it.
        }
    }
}
