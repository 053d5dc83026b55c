/*
 * Records two seconds of a moving bar and a steady tone, then reads the finished MP4 back with
 * outside tools. Frames and samples go in with matching timestamps, Finish closes the recording,
 * and WaitCompleted gives the path and the thread that reported it. The checks then go from the
 * container's properties to key frames, decoded pixels and decoded sound, so a file that merely
 * looks right from its header does not pass.
 */
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class Mp4RecorderOutputTests
{
    /// <summary>
    /// Both row orders must give the same upright picture: the flag goes to the frame maker and to
    /// the recorder alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recording_produces_checked_mp4_with_picture_and_tone(bool bottomUp)
    {
        using var folder = new TempFolder();
        var output = folder.File("reel.mp4");
        using var run = new RecorderRun(output);
        const int frames = 120;
        const int rate = 48000;
        for (var i = 0; i < frames; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i, bottomUp), Media.FrameNs(i), bottomUp);
            // Each frame brings 800 samples per channel and starts where the last ended, so the
            // tone runs on unbroken: frame 119 starts at 95200 and ends at 96000, exactly 2 s.
            var start = i * rate / 60;
            run.Recorder.CommitSamples(Media.Tone(rate, 2, start, rate / 60), 2, Media.FrameNs(i));
        }

        run.Recorder.Finish();
        var (path, thread) = run.WaitCompleted();

        Assert.Equal(output, path);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(["reel.mp4"], folder.Entries());
        Assert.True(run.Recorder.IsCompleted);

        var probe = Media.Probe(output);
        Assert.Equal((1, "h264", "yuv420p", Media.Width, Media.Height, 60.0, frames),
            (probe.VideoStreams, probe.VideoCodec, probe.PixelFormat, probe.Width, probe.Height, probe.FrameRate, probe.VideoFrames));
        Assert.Equal((1, "aac", rate, 2), (probe.AudioStreams, probe.AudioCodec, probe.SampleRate, probe.Channels));
        Assert.Equal(2.0, probe.VideoDuration, 3);

        // H.264 High, its key frames exactly a key-frame interval (a second) apart and nowhere else:
        // not at a change the encoder takes for a cut, as the bar's jumps here would be.
        Assert.Equal("High", Entries(output, "stream=profile").Trim());
        // ffprobe prints one line per frame, and the first field is 1 for a key frame; further
        // fields may follow, hence the split. The position of the line is the frame number.
        var keys = Entries(output, "frame=key_frame")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select((line, frame) => (Key: line.Split(',')[0] == "1", frame)).Where(f => f.Key).Select(f => f.frame);
        Assert.Equal([0, 60], keys);
        Assert.True(Math.Abs(probe.AudioDuration - probe.VideoDuration) <= 1.0 / 60,
            $"audio ends at {probe.AudioDuration}, video at {probe.VideoDuration}");

        // Picture: right way up, and the bar where frame 90 put it.
        var decoded = Media.DecodeFrames(output);
        Assert.Equal(frames, decoded.Length);
        var frame = decoded[90];
        // Compared with a tolerance, because lossy encoding and the conversion to yuv420p shift
        // colours a little.
        Assert.True(Media.Near(Media.Pixel(frame, 2, 4), (220, 0, 0)), $"top is {Media.Pixel(frame, 2, 4)}");
        Assert.True(Media.Near(Media.Pixel(frame, 2, Media.Height - 4), (0, 0, 160)), $"bottom is {Media.Pixel(frame, 2, Media.Height - 4)}");
        Assert.True(Media.Near(Media.Pixel(frame, Media.BarX(90) + (Media.BarWidth / 2), Media.Height / 2), (255, 255, 255)));

        // Sound: a 440 Hz tone on both channels (880 zero crossings a second).
        var audio = Media.DecodeAudio(output, rate, 2);
        // The first and last 0.2 s are left out, where the codec may blur the edges. For a sine,
        // 0.3 to 0.4 means a peak of about 0.42 to 0.57.
        Assert.InRange(Media.Rms(audio, 2, 0, rate, 0.2, 1.8), 0.3, 0.4);
        Assert.InRange(Media.Rms(audio, 2, 1, rate, 0.2, 1.8), 0.3, 0.4);
        var crossings = 0;
        // Counts over the middle second, samples 24000 to 72000, on the left channel of the
        // interleaved pairs. A sample of exactly zero counts twice, which the margin of 10 allows
        // for.
        for (var f = rate / 2; f < rate * 3 / 2; f++)
        {
            if (Math.Sign(audio[f * 2]) != Math.Sign(audio[(f + 1) * 2]))
            {
                crossings++;
            }
        }

        Assert.InRange(crossings, 870, 890);
        Assert.Contains("Recorder: 120 frames written, 0 repeated, 0 dropped, 48 kHz audio 2.0 s", run.LogLines());
    }

    private static string Entries(string video, string entries) =>
        System.Text.Encoding.UTF8.GetString(Tool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", entries, "-of", "csv=p=0", video).Output);
}
