/*
 * Gets an audio length by running ffprobe with JSON output and parsing what it prints.
 * DurationSeconds runs the tool, Parse picks between the stream's and the container's duration,
 * and Seconds accepts only a usable number.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text.Json;
using PhotoReel.Platform.Ffmpeg;

namespace PhotoReel.Platform.Audio;

/// <summary>Asks ffprobe how long the first audio stream lasts; any trouble just means "unknown".</summary>
internal static class FfmpegProbe
{
    public static double? DurationSeconds(FfmpegTools tools, string inputPath, TimeSpan timeout)
    {
        try
        {
            var (code, output, _) = tools.Run(FfmpegTool.Ffprobe,
            [
                "-v", "error", "-select_streams", "a:0",
                "-show_entries", "stream=duration:format=duration", "-of", "json", "file:" + inputPath,
            ], timeout);
            // A failed run may still print something, so the output counts only with exit code 0.
            return code == 0 ? Parse(output) : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// The stream's own duration wins. If it is missing or unusable, such as "N/A", the container's
    /// is taken: a format duration of "12.5" gives 12.5.
    /// </summary>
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
        // Ffprobe writes durations as JSON strings with a decimal point, hence the string check
        // and the invariant culture. Zero, negative and infinite values count as unknown.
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
