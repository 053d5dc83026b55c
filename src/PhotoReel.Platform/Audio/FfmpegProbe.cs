using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace PhotoReel.Platform.Audio;

/// <summary>Asks ffprobe how long the first audio stream lasts; any trouble just means "unknown".</summary>
internal static class FfmpegProbe
{
    public static double? DurationSeconds(string ffprobePath, string inputPath, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(ffprobePath)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[]
        {
            "-v", "error", "-select_streams", "a:0",
            "-show_entries", "stream=duration:format=duration", "-of", "json", "file:" + inputPath,
        })
        {
            info.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            process.StandardInput.Close();
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(timeout) || !output.Wait(timeout))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            return process.ExitCode == 0 ? Parse(output.Result) : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null;
        }
    }

    internal static double? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array
                && streams.GetArrayLength() > 0 && Seconds(streams[0]) is { } streamSeconds)
            {
                return streamSeconds;
            }

            return root.TryGetProperty("format", out var format) ? Seconds(format) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static double? Seconds(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object
            && element.TryGetProperty("duration", out var duration)
            && duration.ValueKind == JsonValueKind.String
            && double.TryParse(duration.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && double.IsFinite(seconds))
        {
            return seconds;
        }

        return null;
    }
}
