/*
 * Checks the RGBA to planar YUV 4:2:0 conversion in two ways: flat colours against fixed values,
 * and a noisy picture against the output of an ffmpeg child process. Both tests size the target
 * with I420Conversion.Bytes, fill it with FromRgba and read it as a full-size Y plane followed by
 * quarter-size U and V planes. The comparison test needs an ffmpeg that can be started by name.
 */
using System.Diagnostics;
using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

/// <summary>The frames handed to the encoder as planes match what ffmpeg's own converter made of the RGBA.</summary>
public sealed class I420ConversionTests
{
    [Theory]
    [InlineData(255, 255, 255, 235, 128, 128)]
    [InlineData(0, 0, 0, 16, 128, 128)]
    [InlineData(255, 0, 0, 81, 90, 240)]
    [InlineData(0, 255, 0, 145, 54, 34)]
    [InlineData(0, 0, 255, 41, 240, 110)]
    [InlineData(128, 128, 128, 126, 128, 128)]
    public void Flat_colours_get_the_BT601_limited_range_values(byte r, byte g, byte b, int y, int u, int v)
    {
        // With both sides even, each 2x2 block of pixels has one U and one V sample: 34 x 6 gives
        // 204 Y, 51 U and 51 V bytes, 306 in all. The slices below rely on that layout.
        const int w = 34, h = 6; // wider than one vector of pixels, with a remainder
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            (rgba[4 * i], rgba[(4 * i) + 1], rgba[(4 * i) + 2], rgba[(4 * i) + 3]) = (r, g, b, 255);
        }

        var planes = new byte[I420Conversion.Bytes(w, h)];
        I420Conversion.FromRgba(rgba, w, h, planes);
        Assert.All(planes[..(w * h)], p => Assert.InRange(p, y - 1, y + 1));
        Assert.All(planes[(w * h)..((w * h) + (w * h / 4))], p => Assert.InRange(p, u - 1, u + 1));
        Assert.All(planes[((w * h) + (w * h / 4))..], p => Assert.InRange(p, v - 1, v + 1));
    }

    [Fact]
    public void A_busy_frame_is_within_a_level_of_ffmpegs_conversion()
    {
        const int w = 96, h = 64;
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same noise on each run of the same runtime, so a failure can be
        // repeated.
        var random = new Random(5);
        for (var yy = 0; yy < h; yy++)
        {
            for (var x = 0; x < w; x++)
            {
                // Smooth ramps (as photos mostly are) with some noise on top.
                var i = ((yy * w) + x) * 4;
                rgba[i] = (byte)Math.Clamp((x * 255 / w) + random.Next(-8, 9), 0, 255);
                rgba[i + 1] = (byte)Math.Clamp((yy * 255 / h) + random.Next(-8, 9), 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(255 - (x * 255 / w) + random.Next(-8, 9), 0, 255);
                rgba[i + 3] = 255;
            }
        }

        var ours = new byte[I420Conversion.Bytes(w, h)];
        I420Conversion.FromRgba(rgba, w, h, ours);
        var theirs = Ffmpeg(rgba, w, h);
        Assert.Equal(theirs.Length, ours.Length);
        var luma = Enumerable.Range(0, w * h).Select(i => Math.Abs(ours[i] - theirs[i])).ToArray();
        // Luma is held to one level at its worst pixel, but chroma only to a mean below one level,
        // so single chroma samples may differ by more.
        var chroma = Enumerable.Range(w * h, ours.Length - (w * h)).Select(i => Math.Abs(ours[i] - theirs[i])).ToArray();
        Assert.True(luma.Max() <= 1, $"luma differs by up to {luma.Max()}");
        Assert.True(chroma.Average() < 1.0, $"chroma differs by {chroma.Average():F2} on average");
    }

    private static byte[] Ffmpeg(byte[] rgba, int w, int h)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{w}x{h}", "-i", "pipe:0", "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var output = new MemoryStream();
        // Both output pipes are being read before the input is written. If ffmpeg filled an unread
        // pipe it would block, stop taking input, and leave the write below waiting for good.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(rgba);
        // Closing the pipe is what tells ffmpeg the raw video has ended; without it the output
        // would stay open and the wait below would not return.
        process.StandardInput.Close();
        reading.Wait();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
        return output.ToArray();
    }
}
