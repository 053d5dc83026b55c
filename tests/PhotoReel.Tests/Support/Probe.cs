/*
 * Runs ffprobe on a media file and keeps its JSON report for tests to query, and runs ffmpeg to
 * save one frame as a PNG. Both go through Tool.Run and throw when the exit code is not 0.
 */
using System.Globalization;
using System.Text.Json;

namespace PhotoReel.Tests.Support;

/// <summary>What ffprobe says of a video, and single frames taken out of it.</summary>
public sealed class Probe
{
    private Probe(JsonElement root) => Root = root;

    public JsonElement Root { get; }

    public static Probe Of(string path)
    {
        var (code, output, _) = Tool.Run("ffprobe", "-v", "error", "-show_streams", "-show_format", "-of", "json", path);
        if (code != 0)
        {
            throw new InvalidOperationException("ffprobe failed on " + path);
        }

        // Clone gives the element its own copy of the data, so it does not depend on the
        // JsonDocument, which nothing holds after this line.
        return new Probe(JsonDocument.Parse(output).RootElement.Clone());
    }

    /// <summary>
    /// Single throws when there is no stream of this type or more than one; StreamCount copes with
    /// both.
    /// </summary>
    public JsonElement Stream(string type) => Root.GetProperty("streams").EnumerateArray().Single(s => s.GetProperty("codec_type").GetString() == type);

    public int StreamCount(string type) => Root.GetProperty("streams").EnumerateArray().Count(s => s.GetProperty("codec_type").GetString() == type);

    /// <summary>
    /// ffprobe reports these times as JSON strings, hence GetString; the invariant culture keeps
    /// the dot a decimal point on any machine.
    /// </summary>
    public static double Seconds(JsonElement e, string name) => double.Parse(e.GetProperty(name).GetString()!, CultureInfo.InvariantCulture);

    public double Duration => Seconds(Root.GetProperty("format"), "duration");

    /// <summary>The frame at a time as a PNG next to the video.</summary>
    public static string FrameAt(string video, double seconds, string png)
    {
        var (code, _, _) = Tool.Run("ffmpeg", "-v", "error", "-y", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1", png);
        return code == 0 ? png : throw new InvalidOperationException("no frame at " + seconds);
    }

}
