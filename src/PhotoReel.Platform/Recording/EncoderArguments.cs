using System.Globalization;

namespace PhotoReel.Platform.Recording;

/// <summary>The ffmpeg command lines of a recording: the video encoder, the audio encoder and the final copy mux.</summary>
internal static class EncoderArguments
{
    private static readonly RecordingProfile Profile = RecordingProfile.Mp4;

    private static readonly string[] Quiet = ["-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-y"];

    // Raw inputs need no probing; by default ffmpeg probes each input for 5 MB/5 s before it starts.
    private static readonly string[] NoProbe = ["-probesize", "32", "-analyzeduration", "0"];

    /// <summary>Raw frames on stdin to the profile's video codec in <see cref="RecordingFiles.VideoPart"/>.</summary>
    public static List<string> Video(RecordingFormat format, Mp4RecorderOptions options, RecordingFiles files)
    {
        var args = new List<string>(Quiet);
        args.AddRange(NoProbe);
        args.AddRange(["-thread_queue_size", Invariant(options.VideoThreadQueueSize),
            "-f", "rawvideo", "-pix_fmt", format.HandsOverPlanes ? "yuv420p" : "rgba", "-video_size", $"{Invariant(format.Width)}x{Invariant(format.Height)}",
            "-framerate", Invariant(format.FrameRate), "-i", "pipe:0"]);

        // An empty second input: ffmpeg 5.1 reads inputs on their own threads only when there are two
        // or more, and reading the pipe on the encoding thread costs about 2.5x in throughput here.
        args.AddRange(NoProbe);
        args.AddRange(["-f", "f32le", "-ar", "8000", "-ac", "1", "-i", "/dev/null", "-map", "0:v:0"]);

        // The frames come as BT.601 planes in limited range (or RGBA that swscale converts the same way);
        // say so, so players do not guess BT.709.
        args.AddRange(["-c:v", Profile.Video.Encoder, "-pix_fmt", Profile.Video.PixelFormat!]);
        args.AddRange(Profile.VideoEncoding.Arguments(format, options.Preset));
        args.AddRange(["-colorspace", "smpte170m", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv"]);
        var lookahead = options.LookaheadThreads ?? (Environment.ProcessorCount > 8 ? 2 : null);
        if (lookahead is int threads && threads > 0)
        {
            args.AddRange(["-x264-params", "lookahead-threads=" + Invariant(threads)]);
        }

        args.AddRange(options.ExtraVideoOptions);
        args.AddRange(["-f", Profile.Container, files.VideoPart]);
        return args;
    }

    /// <summary>Raw float PCM from the FIFO to the profile's audio codec in <see cref="RecordingFiles.AudioPart"/>.</summary>
    public static List<string> Audio(RecordingFormat format, Mp4RecorderOptions options, RecordingFiles files)
    {
        var args = new List<string>(Quiet);
        args.AddRange(NoProbe);
        args.AddRange(["-f", "f32le", "-ar", Invariant(format.SampleRate), "-ac", Invariant(format.Channels), "-i", files.AudioFifo,
            "-c:a", Profile.Audio.Encoder, "-b:a", Invariant(options.AudioBitrate), "-f", Profile.Container, files.AudioPart]);
        return args;
    }

    /// <summary>Both parts copied into <see cref="RecordingFiles.MuxPart"/>, index first, cut to the shorter.</summary>
    public static List<string> Mux(RecordingFiles files)
    {
        var args = new List<string>(Quiet);
        args.AddRange(["-i", files.VideoPart, "-i", files.AudioPart, "-map", "0:v:0", "-map", "1:a:0", "-c", "copy"]);
        args.AddRange(Profile.FinalMuxFlags);
        args.AddRange(["-shortest", "-f", Profile.Container, files.MuxPart]);
        return args;
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
