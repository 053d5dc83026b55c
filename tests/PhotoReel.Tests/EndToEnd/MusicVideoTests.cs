using System.Globalization;
using System.Text.RegularExpressions;
using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.EndToEnd;

/// <summary>
/// Exports with drum tracks whose beats are known, taken apart from the outside: where each
/// transition's middle (the frame half way from one photo to the next) lies against the beats of
/// the span the video carries, and what the sound measures.
/// </summary>
[LongRunning]
public sealed partial class MusicVideoTests
{
    private const int FrameRate = 60;

    /// <summary>Beat cuts are on without being asked: drums on the beat are a clear beat.</summary>
    [DisplayTheory]
    [InlineData(90.0, 1f, 60.0)]
    [InlineData(118.0, 0.3f, 40.0)]
    [InlineData(128.0, 1.35f, 10.0)] // loud, clipped, and shorter than the video: it loops
    public void Beat_cuts_land_on_beats_and_the_music_is_levelled_and_faded(double bpm, float level, double seconds)
    {
        using var dir = new TempFolder();
        var (samples, beats) = TempoDrumTrack.Make(bpm, seconds, level, seed: (int)bpm);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }

        var track = dir.File("drums.wav");
        TempoDrumTrack.WriteWav(track, samples);
        using var clip = new DecodedAudioClip(samples, TempoDrumTrack.SampleRate, 2);

        var (video, start) = Export(dir, track);
        var played = TrackAnalysis.AsPlayed(beats, clip, 2).Select(b => b - start).ToArray();
        var probe = Probe.Of(video);
        Assert.InRange(probe.Duration, 16.98, 17.02); // 15 s for four photos and the splash, as without beat cuts

        // Black, white, dark and light grey photos: each transition moves the mean a long way.
        var luma = FrameLuma(video);
        var middles = TransitionMiddles(luma);
        Assert.Equal(3, middles.Count);
        foreach (var frame in middles)
        {
            var t = frame / FrameRate;
            var nearest = played.MinBy(b => Math.Abs(b - t));
            Assert.True(Math.Abs(nearest - t) <= 1.0 / FrameRate, $"transition's middle at {t:F4} s, nearest beat {nearest:F4} s");
        }

        var (integrated, truePeak) = Loudness(video);
        Assert.InRange(integrated, -15.0, -13.0);
        Assert.True(truePeak <= -1.0, $"true peak {truePeak} dBTP");
        Assert.True(PeakOfLast(video, probe.Duration, 0.1) < -40, "the last 100 ms are not faded out");
        Assert.True(PeakOfFirst(video, 0.002) < PeakOfFirst(video, 0.2) - 15, "the first frame starts at full level");

        // Silence only where the fade reaches it at the very end.
        foreach (var silence in SilenceStarts(video))
        {
            Assert.True(silence > probe.Duration - 0.2, $"silence from {silence} s");
        }
    }

    /// <summary>The video and the track time its first frame plays (the program's log line).</summary>
    private static (string Video, double Start) Export(TempFolder dir, string track, params string[] extra)
    {
        var photos = new[] { 0, 255, 60, 190 }.Select((v, i) =>
        {
            using var canvas = new PictureCanvas(720, 1280);
            canvas.FillRect(0, 0, 720, 1280, Color.FromBytes((byte)v, (byte)v, (byte)v));
            var path = dir.File($"photo{i + 1}.png");
            canvas.SavePng(path);
            return path;
        });
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--size", AppProcess.SmallSize, "--storage-root", dir.File("root"), "--log", dir.File("run.log"), "--music", track };
        args.AddRange(extra);
        args.AddRange(photos);
        var (code, stdout, err) = AppProcess.Run(args, new Dictionary<string, string> { ["PHOTOREEL_NO_DECORATIONS"] = "1" }, timeoutSeconds: 600);
        Assert.True(code == 0, err);
        var start = StartLine().Match(File.ReadAllText(dir.File("run.log")));
        return (stdout.Trim()["Video saved: ".Length..], Number(start));
    }

    /// <summary>Mean brightness of every frame, from a small grey copy.</summary>
    private static double[] FrameLuma(string video)
    {
        var (code, output, err) = Tool.Run("ffmpeg", "-v", "error", "-i", video, "-vf", "scale=36:64,format=gray", "-f", "rawvideo", "-");
        Assert.True(code == 0, err);
        const int size = 36 * 64;
        // Each frame is 36 * 64 = 2304 bytes, one per pixel, with nothing between frames, so frame
        // f starts at f * 2304. The whole-number division ignores an incomplete frame at the end.
        return Enumerable.Range(0, output.Length / size).Select(f => output.AsSpan(f * size, size).ToArray().Average(b => (double)b)).ToArray();
    }

    /// <summary>
    /// Each transition's middle, in frames: where the picture is half way from the still picture
    /// before it to the one after it (between the two frames either side, on their straight line).
    /// A still picture lasts a second; the splash (from 15 s) is not a transition.
    /// </summary>
    private static List<double> TransitionMiddles(double[] luma)
    {
        var stills = new List<(int From, int To)>();
        var runFrom = 0;
        for (var f = 1; f <= luma.Length && f < 15 * FrameRate; f++)
        {
            if (f == luma.Length || f == (15 * FrameRate) - 1 || Math.Abs(luma[f] - luma[f - 1]) > 0.5)
            {
                if (f - runFrom >= FrameRate)
                {
                    stills.Add((runFrom, f - 1));
                }

                runFrom = f;
            }
        }

        var middles = new List<double>();
        for (var i = 1; i < stills.Count; i++)
        {
            var (before, after) = (luma[stills[i - 1].To], luma[stills[i].From]);
            double Progress(int f) => (luma[f] - before) / (after - before);
            var past = Enumerable.Range(stills[i - 1].To, stills[i].From - stills[i - 1].To + 1).First(f => Progress(f) >= 0.5);
            middles.Add(past - 1 + ((0.5 - Progress(past - 1)) / (Progress(past) - Progress(past - 1))));
        }

        return middles;
    }

    private static (double Integrated, double TruePeak) Loudness(string video)
    {
        var (_, _, err) = Tool.Run("ffmpeg", "-hide_banner", "-nostats", "-i", video, "-af", "ebur128=peak=true", "-f", "null", "-");
        // The filter also prints running figures while it works, so the search starts at the last
        // summary, where the values are for the whole video.
        var summary = err[err.LastIndexOf("Summary:", StringComparison.Ordinal)..];
        return (Number(IntegratedLine().Match(summary)), Number(PeakLine().Match(summary)));
    }

    /// <summary>
    /// The seek stands before -i and so applies to the input: with 17 s of video and 0.1 s wanted,
    /// reading starts at 16.9 s.
    /// </summary>
    private static double PeakOfLast(string video, double duration, double seconds) =>
        Peak("-ss", (duration - seconds).ToString(CultureInfo.InvariantCulture), "-i", video);

    private static double PeakOfFirst(string video, double seconds) =>
        Peak("-t", seconds.ToString(CultureInfo.InvariantCulture), "-i", video);

    private static double Peak(params string[] input)
    {
        var args = new List<string> { "-hide_banner", "-nostats" };
        args.AddRange(input);
        args.AddRange(["-af", "astats=measure_overall=Peak_level:measure_perchannel=none", "-f", "null", "-"]);
        var (_, _, err) = Tool.Run("ffmpeg", args.ToArray());
        var m = PeakLevelLine().Match(err);
        // Digital silence is reported as -inf, which double.Parse is not given; negative infinity
        // stands for it and compares as quieter than any limit. A report without a figure gives
        // the same result.
        return m.Success && m.Groups[1].Value != "-inf" ? Number(m) : double.NegativeInfinity;
    }

    private static IEnumerable<double> SilenceStarts(string video)
    {
        // Reports stretches below -60 dB that last at least 0.1 s. With none, the sequence is
        // empty and the caller's loop has nothing to check.
        var (_, _, err) = Tool.Run("ffmpeg", "-hide_banner", "-nostats", "-i", video, "-af", "silencedetect=noise=-60dB:d=0.1", "-f", "null", "-");
        return SilenceLine().Matches(err).Select(Number);
    }

    private static double Number(Match m)
    {
        // Fails with a readable message when a report lacks the figure, before the empty group
        // would reach the parser.
        Assert.True(m.Success, "no figure in ffmpeg's output");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"I:\s+(-?[0-9.]+) LUFS")]
    private static partial Regex IntegratedLine();

    [GeneratedRegex(@"Peak:\s+(-?[0-9.]+) dBFS")]
    private static partial Regex PeakLine();

    /// <summary>
    /// The -inf alternative is needed because the numeric pattern accepts only digits and points
    /// after the sign.
    /// </summary>
    [GeneratedRegex(@"Peak level dB: (-?[0-9.]+|-inf)")]
    private static partial Regex PeakLevelLine();

    [GeneratedRegex(@"Music starts at ([0-9.]+) s")]
    private static partial Regex StartLine();

    [GeneratedRegex(@"silence_start: (-?[0-9.]+)")]
    private static partial Regex SilenceLine();
}
