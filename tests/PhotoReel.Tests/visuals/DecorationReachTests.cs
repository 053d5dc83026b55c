using System.Diagnostics;
using System.Globalization;
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Analysis;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Visuals;

/// <summary>
/// The decorations light the frame's edges and its foot, never the picture between them, on tracks
/// whose top octave sits near its floor for seconds: the export of dark photos is compared frame
/// to frame, and no frame may change more than a quarter of the picture inside the edge glow's band.
/// </summary>
[Collection("Screen")]
public sealed class DecorationReachTests(ITestOutputHelper output)
{
    private const int Width = 360;
    private const int Height = 640;

    // The edge glow's band, 100 px of the 720 px wide frame: its designed flash changes the whole band.
    private const int EdgeBand = Width * 100 / 720;

    // A change anyone sees: a tenth of the range in a channel.
    private const int Visible = 24;

    // Four photos make a 15 s slideshow, then the splash comes.
    private const double SlideshowSeconds = 14.9;

    public enum Track
    {
        /// <summary>A band-limited drum track at 22.05 kHz with a bright crash every 2.1 s: between crashes the top octave is all but empty.</summary>
        SparseTopOctave,

        /// <summary>Drums at 8 kHz that stop for six seconds and come back mid-bar.</summary>
        MusicSilenceMusic,
    }

    [DisplayTheory]
    [InlineData(Track.SparseTopOctave)]
    [InlineData(Track.MusicSilenceMusic)]
    public void No_frame_lights_more_than_a_quarter_of_the_picture(Track kind)
    {
        using var dir = new TempFolder();
        var (samples, rate) = kind == Track.SparseTopOctave ? SparseTopOctave() : MusicSilenceMusic();
        var video = Export(dir, WriteWav(dir, samples, rate));

        var (worst, frame) = LargestChange(video);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}: at most {worst:P1} of the picture changed, frame {frame} ({frame / 60.0:F2} s)"));
        Assert.True(worst < 0.25, string.Create(CultureInfo.InvariantCulture, $"frame {frame} ({frame / 60.0:F2} s) changed {worst:P1} of the picture"));
    }

    private static (float[] Samples, int Rate) SparseTopOctave()
    {
        const int rate = 22050;
        var (samples, _) = DrumTrack.Make(rate, 16, -3, quietIntro: false);

        // Four low-pass sections at an eighth of the rate leave the top octave 60 dB and more down, as a lossy encoder's cut does.
        for (var pass = 0; pass < 4; pass++)
        {
            LowPass(samples, rate, rate / 8.0);
        }

        var random = new Random(3);
        for (var t = 1.0; t < 15.5; t += 2.1)
        {
            var first = (int)(t * rate);
            var previous = 0f;
            for (var n = 0; n < 0.3 * rate; n++)
            {
                var white = (random.NextSingle() * 2) - 1;
                samples[first + n] += 0.3f * (white - previous) * MathF.Exp(-n / (0.06f * rate));
                previous = white;
            }
        }

        return (samples, rate);
    }

    private static (float[] Samples, int Rate) MusicSilenceMusic()
    {
        const int rate = 8000;
        var (samples, _) = DrumTrack.Make(rate, 16, -1, quietIntro: false);
        Array.Clear(samples, 4 * rate, 6 * rate);
        return (samples, rate);
    }

    /// <summary>A second-order Butterworth low-pass, in place.</summary>
    private static void LowPass(float[] x, int rate, double cutoff)
    {
        var w = 2 * Math.PI * cutoff / rate;
        var (cos, alpha) = (Math.Cos(w), Math.Sin(w) / Math.Sqrt(2));
        var a0 = 1 + alpha;
        var (b0, b1, a1, a2) = ((1 - cos) / 2 / a0, (1 - cos) / a0, -2 * cos / a0, (1 - alpha) / a0);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = (b0 * (x[i] + x2)) + (b1 * x1) - (a1 * y1) - (a2 * y2);
            (x2, x1, y2, y1) = (x1, x[i], y1, y);
            x[i] = (float)y;
        }
    }

    private static string WriteWav(TempFolder dir, float[] samples, int rate)
    {
        var raw = dir.File("track.f32");
        var bytes = new byte[samples.Length * 4];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(raw, bytes);
        var wav = dir.File("track.wav");
        var (code, _, err) = Tool.Run("ffmpeg", "-v", "error", "-y", "-f", "f32le", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-ac", "1", "-i", raw, wav);
        Assert.True(code == 0, err);
        return wav;
    }

    private static string Export(TempFolder dir, string track)
    {
        // Dark flat photos: any light drawn over them shows at full contrast, and they have nothing of their own that moves.
        var photos = PhotoFiles.Solid(dir, Color.FromHex(0x101820), Color.FromHex(0x182010), Color.FromHex(0x102018), Color.FromHex(0x201818));
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--size", $"{Width}x{Height}", "--storage-root", dir.File("root"), "--log", dir.File("run.log"), "--music", track };
        args.AddRange(photos);
        var (code, stdout, err) = InProcessRun.Run(args);
        Assert.True(code == 0, err);
        return stdout.Trim()["Video saved: ".Length..];
    }

    /// <summary>The largest share of the picture inside the edge band that changes visibly from one frame to the next, and where.</summary>
    private static (double Share, int Frame) LargestChange(string video)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", video, "-t", SlideshowSeconds.ToString(CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
        {
            start.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var size = Width * Height * 3;
        var (previous, current) = (new byte[size], new byte[size]);
        var (worst, worstFrame, frame) = (0.0, 0, 0);
        var stream = ffmpeg.StandardOutput.BaseStream;
        while (stream.ReadAtLeast(current, size, throwOnEndOfStream: false) == size)
        {
            if (frame > 0)
            {
                var share = ChangedShare(previous, current);
                if (share > worst)
                {
                    (worst, worstFrame) = (share, frame);
                }
            }

            (previous, current) = (current, previous);
            frame++;
        }

        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors.Result);
        Assert.True(frame > SlideshowSeconds * 59, $"only {frame} frames decoded");
        return (worst, worstFrame);
    }

    private static double ChangedShare(byte[] a, byte[] b)
    {
        var changed = 0;
        for (var y = EdgeBand; y < Height - EdgeBand; y++)
        {
            for (var x = EdgeBand; x < Width - EdgeBand; x++)
            {
                var i = ((y * Width) + x) * 3;
                if (Math.Abs(a[i] - b[i]) > Visible || Math.Abs(a[i + 1] - b[i + 1]) > Visible || Math.Abs(a[i + 2] - b[i + 2]) > Visible)
                {
                    changed++;
                }
            }
        }

        return changed / (double)((Width - (2 * EdgeBand)) * (Height - (2 * EdgeBand)));
    }
}
