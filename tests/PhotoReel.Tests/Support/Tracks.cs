using System.Diagnostics;

namespace PhotoReel.Tests.Support;

/// <summary>Short tracks made by ffmpeg for tests.</summary>
public static class Tracks
{
    public static string Tone(TempFolder dir, string name, double seconds = 2, int rate = 44100, int frequency = 440)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var path = dir.File(name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"sine=frequency={frequency}:sample_rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", "-ac", "2", path })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make a test track: " + err);
        }

        return path;
    }
}
