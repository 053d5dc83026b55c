using System.ComponentModel;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Recording;

/// <summary>Checks before a recording that it can work, so the user hears why before pressing anything.</summary>
internal static class RecorderPreflight
{
    /// <summary>
    /// ffmpeg and ffprobe present, the profile's encoders available, the folder creatable and writable, and
    /// enough free space. Creates the folder when missing. Returns null when fine, else a reason to show the user.
    /// </summary>
    public static string? Check(string outputFolder, Mp4RecorderOptions options)
    {
        var tools = options.Tools;
        if (tools.Locate(FfmpegTool.Ffmpeg) is null)
        {
            return FfmpegTools.NotFound(FfmpegTool.Ffmpeg);
        }

        try
        {
            var (code, output, _) = tools.Run(FfmpegTool.Ffmpeg, ["-hide_banner", "-encoders"], TimeSpan.FromSeconds(20));
            if (code != 0)
            {
                return $"ffmpeg does not run ({ToolExit.Describe("ffmpeg", code)}): reinstall ffmpeg";
            }

            foreach (var stream in RecordingProfile.Mp4.Streams)
            {
                if (!HasEncoder(output, stream.Encoder))
                {
                    return $"ffmpeg has no {stream.Encoder} encoder: {stream.MissingEncoderAdvice}";
                }
            }
        }
        catch (Exception ex) when (ex is Win32Exception or FileNotFoundException)
        {
            return $"ffmpeg cannot be started: {ex.Message}";
        }

        if (tools.Locate(FfmpegTool.Ffprobe) is null)
        {
            return FfmpegTools.NotFound(FfmpegTool.Ffprobe);
        }

        var folder = Path.GetFullPath(outputFolder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot create the output folder {folder}: {ex.Message}";
        }

        var probe = Path.Combine(folder, ".photoreel-write-test-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            File.WriteAllBytes(probe, new byte[4096]);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // The folder refuses this file in every way; the reason below says so.
            }

            return $"cannot write to the output folder {folder}: {ex.Message}";
        }

        try
        {
            var free = new DriveInfo(folder).AvailableFreeSpace;
            if (free < options.MinimumFreeBytes)
            {
                return $"only {free / (1024 * 1024)} MB free in {folder}: at least {options.MinimumFreeBytes / (1024 * 1024)} MB are needed";
            }
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Free space unknown: the recording itself reports a full disk.
        }

        return null;
    }

    private static bool HasEncoder(string encoderList, string name)
    {
        foreach (var line in encoderList.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[1] == name)
            {
                return true;
            }
        }

        return false;
    }
}
