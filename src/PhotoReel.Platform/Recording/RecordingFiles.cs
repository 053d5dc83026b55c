using System.Runtime.InteropServices;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// The files one recording passes through. The parts sit hidden next to the output: same disk, so a
/// full disk shows while recording and the final rename is atomic. The audio FIFO sits in a private
/// temporary folder, so nobody else can open it to steal or inject audio.
/// </summary>
internal sealed class RecordingFiles
{
    public RecordingFiles(string outputPath)
    {
        OutputPath = Path.GetFullPath(outputPath);
        Folder = Path.GetDirectoryName(OutputPath) ?? Directory.GetCurrentDirectory();
        var id = Guid.NewGuid().ToString("N")[..8];
        var stem = Path.Combine(Folder, "." + Path.GetFileName(OutputPath) + "." + id);
        VideoPart = stem + ".video.part";
        AudioPart = stem + ".audio.part";
        MuxPart = stem + ".part";
        FifoFolder = Path.Combine(Path.GetTempPath(), "photoreel-rec-" + id);
        AudioFifo = Path.Combine(FifoFolder, "audio.f32");
    }

    public string OutputPath { get; }

    public string Folder { get; }

    /// <summary>The video ffmpeg's output: H.264 only.</summary>
    public string VideoPart { get; }

    /// <summary>The audio ffmpeg's output: AAC only.</summary>
    public string AudioPart { get; }

    /// <summary>The two muxed: what is checked and renamed to <see cref="OutputPath"/>.</summary>
    public string MuxPart { get; }

    public string FifoFolder { get; }

    /// <summary>Raw f32le audio on its way to the audio ffmpeg.</summary>
    public string AudioFifo { get; }

    /// <summary>Creates the folder, the parts and the FIFO; returns why that failed, or null.</summary>
    public string? Create()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the output folder {Folder}: {ex.Message}";
        }

        try
        {
            // Creating ffmpeg's output here finds an unwritable folder before the first frame.
            File.WriteAllBytes(VideoPart, []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot write to the output folder {Folder}: {ex.Message}";
        }

        Directory.CreateDirectory(FifoFolder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(FifoFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        if (Libc.MkFifo(AudioFifo, 0x180) != 0)
        {
            return $"cannot create the audio FIFO {AudioFifo} (errno {Marshal.GetLastPInvokeError()})";
        }

        File.WriteAllBytes(AudioPart, []);
        return null;
    }

    /// <summary>Gives the checked file its final name.</summary>
    public void Publish() => File.Move(MuxPart, OutputPath, overwrite: true);

    /// <summary>Removes every part and the FIFO folder; call it once no ffmpeg can recreate them.</summary>
    public void DeleteParts(Log log)
    {
        TryDelete(VideoPart);
        TryDelete(AudioPart);
        TryDelete(MuxPart);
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
    }

    private static void TryDelete(string path)
    {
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
