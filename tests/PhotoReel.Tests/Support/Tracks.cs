/*
 * Has ffmpeg write a two-channel sine tone into a test's temp folder, and throws with ffmpeg's own
 * error text when it fails.
 */
namespace PhotoReel.Tests.Support;

/// <summary>Short tracks made by ffmpeg for tests.</summary>
public static class Tracks
{
    public static string Tone(TempFolder dir, string name, double seconds = 2, int rate = 44100, int frequency = 440)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var path = dir.File(name);
        // The duration is written with a dot in any culture, as a comma separates filters in
        // ffmpeg's syntax.
        var (code, _, err) = Tool.Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"sine=frequency={frequency}:sample_rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", "-ac", "2", path);
        if (code != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make a test track: " + err);
        }

        return path;
    }
}
