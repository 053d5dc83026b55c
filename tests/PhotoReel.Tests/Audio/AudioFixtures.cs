/*
 * Makes small audio files by running the ffmpeg command line, and measures the pitch of decoded
 * samples so that tests can check them. Track keys a request by its arguments, has RunFfmpeg write
 * the file on the first request and hands back its path in Folder. The constructor creates that
 * folder and Dispose deletes it, so a path holds only for the fixture's lifetime.
 */
using Xunit;
using System.Collections.Concurrent;
using System.Diagnostics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Audio;

/// <summary>
/// Test tracks made on demand with ffmpeg from a generated tone, in a private temp folder that
/// goes when the test class is done.
/// </summary>
public sealed class AudioFixtures : IDisposable
{
    /// <summary>
    /// GetOrAdd can build two Lazy values in a race but stores one, so ffmpeg runs once per key.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<string>> _tracks = new();

    public AudioFixtures()
    {
        Folder = Path.Combine(Path.GetTempPath(), "photoreel-audio-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>A 440 Hz tone (or silence) encoded as asked; the same arguments give the same file.</summary>
    public string Track(string fileName, string encoderArgs, int sampleRate = 44100, int channels = 2, double seconds = 2, bool silent = false)
    {
        // The key covers all the arguments, but the file on disk is named by fileName alone:
        // tracks made with different arguments need different names, or -y overwrites the earlier
        // one.
        var key = $"{fileName}|{encoderArgs}|{sampleRate}|{channels}|{seconds}|{silent}";
        return _tracks.GetOrAdd(key, _ => new Lazy<string>(() =>
        {
            var path = Path.Combine(Folder, fileName);
            var source = silent
                ? $"anullsrc=channel_layout=mono:sample_rate={sampleRate}"
                : $"sine=frequency=440:sample_rate={sampleRate}";
            var layout = channels == 6 ? "-af pan=5.1|c0=c0|c1=c0|c2=c0|c3=c0|c4=c0|c5=c0" : $"-ac {channels}";
            RunFfmpeg($"-f lavfi -i {source} -t {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} {layout} {encoderArgs} \"{path}\"");
            return path;
        })).Value;
    }

    public byte[] Bytes(string path) => File.ReadAllBytes(path);

    public static void RunFfmpeg(string args)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", "-hide_banner -nostdin -v error -y " + args)
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Reading starts before the wait, so a full stderr pipe can't block ffmpeg until the time
        // limit.
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience.Seconds(30)))
        {
            process.Kill(true);
            throw new TimeoutException("ffmpeg fixture took too long: " + args);
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg fixture failed ({args}): {stderr.Result}");
        }
    }

    /// <summary>Frequency of channel 0 from its rising zero crossings, over the middle of the clip.</summary>
    public static double ToneFrequency(float[] interleaved, int channels, int sampleRate)
    {
        var frames = interleaved.Length / channels;
        int start = frames / 4, end = frames * 3 / 4;
        var first = -1;
        var last = -1;
        var crossings = 0;
        for (var i = start + 1; i < end; i++)
        {
            if (interleaved[(i - 1) * channels] < 0 && interleaved[i * channels] >= 0)
            {
                if (first < 0)
                {
                    first = i;
                }

                last = i;
                crossings++;
            }
        }

        // N crossings span N - 1 periods: 440 crossings with 43,999 frames from first to last at
        // 44,100 Hz give 439 * 44100 / 43999, about 440. Fewer than two give 0.
        return crossings < 2 ? 0 : (crossings - 1) * (double)sampleRate / (last - first);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
