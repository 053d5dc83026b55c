/*
 * Turns ffprobe's JSON report into a flat record and compares that record with what was recorded.
 * Parse walks the streams through Text, Number and Rational, which yield null or 0 for a value
 * that is absent or of an unexpected kind instead of throwing. Such gaps therefore surface later
 * in Problem as an ordinary mismatch with a readable message.
 */
using System.Globalization;
using System.Text.Json;

namespace PhotoReel.Platform.Recording;

/// <summary>What ffprobe reports about a finished file, and the check a recording must pass.</summary>
internal sealed record Mp4Check(
    int VideoStreams,
    int AudioStreams,
    string? VideoCodec,
    string? PixelFormat,
    int Width,
    int Height,
    double FrameRate,
    double VideoDuration,
    long VideoFrames,
    string? AudioCodec,
    int SampleRate,
    int Channels,
    double AudioDuration)
{
    /// <summary>
    /// Text that is not valid JSON throws JsonException to the caller. The record keeps only
    /// strings and numbers, so it stays valid after the document is disposed.
    /// </summary>
    public static Mp4Check Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        int videoStreams = 0, audioStreams = 0, width = 0, height = 0, sampleRate = 0, channels = 0;
        string? videoCodec = null, pixelFormat = null, audioCodec = null;
        double frameRate = 0, videoDuration = 0, audioDuration = 0;
        long videoFrames = 0;
        // Without a streams array both counts stay 0, and Problem then reports "found 0 (none)".
        if (doc.RootElement.TryGetProperty("streams", out var streams))
        {
            foreach (var stream in streams.EnumerateArray())
            {
                var type = Text(stream, "codec_type");
                if (type == "video")
                {
                    // A second video stream overwrites the fields of the first but still raises
                    // the count, and Problem rejects any count other than 1.
                    videoStreams++;
                    videoCodec = Text(stream, "codec_name");
                    pixelFormat = Text(stream, "pix_fmt");
                    width = (int)Number(stream, "width");
                    height = (int)Number(stream, "height");
                    frameRate = Rational(Text(stream, "r_frame_rate"));
                    videoDuration = Number(stream, "duration");
                    videoFrames = (long)Number(stream, "nb_frames");
                }
                else if (type == "audio")
                {
                    audioStreams++;
                    audioCodec = Text(stream, "codec_name");
                    sampleRate = (int)Number(stream, "sample_rate");
                    channels = (int)Number(stream, "channels");
                    audioDuration = Number(stream, "duration");
                }
            }
        }

        return new Mp4Check(videoStreams, audioStreams, videoCodec, pixelFormat, width, height, frameRate,
            videoDuration, videoFrames, audioCodec, sampleRate, channels, audioDuration);
    }

    /// <summary>Null when the file is what was recorded in the profile, else the first thing that is wrong.</summary>
    public string? Problem(RecordingProfile profile, int width, int height, int frameRate, long frames)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // The checks run in order and the first mismatch is returned. A missing codec is null,
        // which differs from the profile's name and so fails here too.
        if (VideoStreams != 1 || VideoCodec != profile.Video.Codec)
        {
            return $"expected one {profile.Video.Codec} video stream, found {VideoStreams} ({VideoCodec ?? "none"})";
        }

        if (Width != width || Height != height)
        {
            return $"video is {Width}x{Height}, expected {width}x{height}";
        }

        // Absorbs rounding in the division but still tells near rates apart: 30000/1001 is about
        // 29.97, 0.03 away from 30, and is rejected.
        if (Math.Abs(FrameRate - frameRate) > 0.01)
        {
            return $"video runs at {FrameRate:0.##} fps, expected {frameRate}";
        }

        if (AudioStreams != 1 || AudioCodec != profile.Audio.Codec)
        {
            return $"expected one {profile.Audio.Codec} audio stream, found {AudioStreams} ({AudioCodec ?? "none"})";
        }

        // The cast keeps the fraction: 100 frames at 30 fps are 3.333 s, where integer division
        // would give 3.
        var expected = (double)frames / frameRate;
        // A tenth of a second is three frames at 30 fps: for 300 frames, 9.95 s passes and 9.85 s
        // does not.
        if (Math.Abs(VideoDuration - expected) > 0.1)
        {
            return $"video lasts {VideoDuration:0.000} s, expected {expected:0.000} s";
        }

        return null;
    }

    /// <summary>
    /// The kind is tested first because GetString throws on a number or an object.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Accepts both forms ffprobe uses: width comes as a JSON number, duration as a quoted string
    /// such as "12.345". The invariant culture keeps the point a decimal separator on every system.
    /// </summary>
    private static double Number(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return 0;
        }

        return value.ValueKind switch
        {
            JsonValueKind.Number => value.GetDouble(),
            JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => 0,
        };
    }

    /// <summary>
    /// Reads a rate written as a fraction: "30/1" gives 30. With "0/0" the zero denominator skips
    /// the division, the plain parse below fails on the slash, and the result is 0. A bare "25"
    /// gives 25.
    /// </summary>
    private static double Rational(string? text)
    {
        if (text is null)
        {
            return 0;
        }

        var parts = text.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            && den != 0)
        {
            return num / den;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }
}
