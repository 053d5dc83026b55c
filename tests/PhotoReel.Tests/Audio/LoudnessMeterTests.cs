/*
 * Writes a generated drum track to a WAV file, measures the stored samples with LoudnessMeter, and
 * compares the result with the summary ffmpeg prints for the same file. Silence is checked
 * separately, without ffmpeg.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Audio;

/// <summary>The meter against ffmpeg's own EBU R128 meter on the same files.</summary>
public sealed partial class LoudnessMeterTests
{
    [Theory]
    [InlineData(118.0, 1.35f)] // clipped: true peak above full scale
    [InlineData(90.0, 0.3f)]
    [InlineData(128.0, 0.02f)]
    public void Agrees_with_ffmpegs_meter(double bpm, float level)
    {
        using var dir = new TempFolder();
        var (samples, _) = TempoDrumTrack.Make(bpm, 12, level, seed: 2);
        var path = dir.File("track.wav");
        TempoDrumTrack.WriteWav(path, samples);

        // What the file holds, 16-bit and clipped.
        var bytes = File.ReadAllBytes(path);
        // Skips the 44-byte header and reads two bytes per sample; dividing by 32768 maps -32768
        // to -1 and 16384 to 0.5.
        var stored = Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => BitConverter.ToInt16(bytes, 44 + (2 * i)) / 32768f).ToArray();
        var ours = LoudnessMeter.Measure(stored, 2, TempoDrumTrack.SampleRate);

        var (_, _, err) = Tool.Run("ffmpeg", "-hide_banner", "-nostats", "-i", path, "-af", "ebur128=peak=true", "-f", "null", "-");
        // ffmpeg also logs running values with an "I:" field while it works, so the search starts
        // at the final summary.
        var summary = err[err.LastIndexOf("Summary:", StringComparison.Ordinal)..];
        var integrated = double.Parse(Integrated().Match(summary).Groups[1].Value, CultureInfo.InvariantCulture);
        var peak = double.Parse(Peak().Match(summary).Groups[1].Value, CultureInfo.InvariantCulture);

        Assert.Equal(integrated, ours.IntegratedLufs, 0.2);
        Assert.Equal(peak, ours.TruePeakDb, 0.5);
    }

    [Fact]
    public void Silence_has_no_loudness()
    {
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Measure(new float[48000 * 2], 1, 48000).IntegratedLufs);
    }

    /// <summary>
    /// Takes plain numbers only: a reading of "-inf" would not match, and parsing the empty group
    /// would throw.
    /// </summary>
    [GeneratedRegex(@"I:\s+(-?[0-9.]+) LUFS")]
    private static partial Regex Integrated();

    [GeneratedRegex(@"Peak:\s+(-?[0-9.]+) dBFS")]
    private static partial Regex Peak();
}
