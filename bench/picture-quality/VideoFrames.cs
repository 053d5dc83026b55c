using System.Diagnostics;
using System.Globalization;

namespace PhotoReel.Bench.PictureQuality;

/// <summary>Frames of a video read through ffmpeg as RGB (its own BT.601 conversion, as a player does).</summary>
internal static class VideoFrames
{
    /// <summary>The frames with these indices, in order, handed to <paramref name="each"/> as they are decoded.</summary>
    public static void Read(string video, int width, int height, IReadOnlyList<int> indices, Action<int, Luma> each)
    {
        if (indices.Count == 0)
        {
            return;
        }

        // One run of frames is one range; a long sum of single frames is more than the expression evaluator takes.
        var contiguous = indices.Zip(indices.Skip(1)).All(p => p.Second == p.First + 1);
        var select = contiguous
            ? $"between(n\\,{indices[0].ToString(CultureInfo.InvariantCulture)}\\,{indices[^1].ToString(CultureInfo.InvariantCulture)})"
            : string.Join("+", indices.Select(i => $"eq(n\\,{i.ToString(CultureInfo.InvariantCulture)})"));
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", video, "-vf", $"select='{select}'", "-vsync", "0", "-pix_fmt", "rgb24", "-f", "rawvideo", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(info)!;
        ffmpeg.ErrorDataReceived += (_, _) => { };
        ffmpeg.BeginErrorReadLine();
        var frame = new byte[width * height * 3];
        var stream = ffmpeg.StandardOutput.BaseStream;
        foreach (var index in indices)
        {
            var read = 0;
            while (read < frame.Length)
            {
                var n = stream.Read(frame, read, frame.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException($"{video} ended before frame {index}");
                }

                read += n;
            }

            each(index, Luma.FromRgb24(frame, width, height));
        }

        ffmpeg.WaitForExit();
    }

    /// <summary>Which frames are key frames, in presentation order.</summary>
    public static List<int> KeyFrames(string video)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "frame=pict_type", "-of", "csv=p=0", video })
        {
            info.ArgumentList.Add(a);
        }

        using var ffprobe = Process.Start(info)!;
        var keys = new List<int>();
        var n = 0;
        while (ffprobe.StandardOutput.ReadLine() is { } line)
        {
            // A frame's side data comes as a line of its own, empty in this output.
            if (line.Trim().Length == 0)
            {
                continue;
            }

            if (line.Trim().StartsWith('I'))
            {
                keys.Add(n);
            }

            n++;
        }

        ffprobe.WaitForExit();
        return keys;
    }
}
