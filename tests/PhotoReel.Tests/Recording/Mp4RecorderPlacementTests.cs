using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class Mp4RecorderPlacementTests
{
    private static readonly (byte R, byte G, byte B)[] Colours =
    [
        (230, 20, 20), (20, 230, 20), (20, 20, 230), (230, 230, 20), (20, 230, 230), (230, 20, 230), (240, 240, 240), (60, 60, 60),
    ];

    /// <summary>
    /// Placement itself is in <see cref="FramePlacementTests"/>; here the writer must turn it into the file:
    /// a late frame shown again, a dropped one never, and the counts in the log.
    /// </summary>
    [Fact]
    public void Placed_frames_reach_the_file()
    {
        double[] times = [0.0, 1, 4, 4.3, 5];
        int[] expected = [0, 1, 1, 1, 2, 4];
        using var folder = new TempFolder();
        var output = folder.File("placed.mp4");
        using var run = new RecorderRun(output);
        for (var i = 0; i < times.Length; i++)
        {
            run.Recorder.CommitFrame(Media.SolidFrame(Colours[i]), Media.FrameNs(times[i]));
        }

        run.Recorder.Finish();
        run.WaitCompleted();

        var shown = Media.DecodeFrames(output)
            .Select(frame => Array.FindIndex(Colours, c => Media.Near(Media.Pixel(frame, Media.Width / 2, Media.Height / 2), c)))
            .ToArray();
        Assert.True(expected.SequenceEqual(shown), $"file shows [{string.Join(", ", shown)}]");
        Assert.Contains($"Recorder: 6 frames written, 2 repeated, 1 dropped, 48 kHz audio {6 / 60.0:0.0} s", run.LogLines());
    }

    /// <summary>
    /// Audio with a gap (0.5-1.0 s), an overlapping block (starts at 1.25 s with 0.25 s of silence that
    /// the overlap must cut away) and a block past the video's end; mono and stereo blocks mixed.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void Samples_are_placed_by_timestamp(int channels)
    {
        const int rate = 48000;
        using var folder = new TempFolder();
        var output = folder.File("audio.mp4");
        using var run = new RecorderRun(output, channels: channels);
        for (var i = 0; i < 120; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i), Media.FrameNs(i));
        }

        run.Recorder.CommitSamples(Media.Tone(rate, 1, 0, rate / 2), 1, 0);
        run.Recorder.CommitSamples(Media.Tone(rate, 2, rate, rate / 2), 2, 1_000_000_000);
        var overlapping = Media.Tone(rate, 2, rate * 5 / 4, rate * 3 / 4);
        Array.Clear(overlapping, 0, rate / 4 * 2);
        run.Recorder.CommitSamples(overlapping, 2, 1_250_000_000);
        run.Recorder.CommitSamples(Media.Tone(rate, 1, rate * 2, rate / 2), 1, 2_000_000_000);
        run.Recorder.Finish();
        run.WaitCompleted();

        var probe = Media.Probe(output);
        Assert.Equal(channels, probe.Channels);
        Assert.True(Math.Abs(probe.AudioDuration - 2.0) <= 1.0 / 60, $"audio lasts {probe.AudioDuration} s");
        var audio = Media.DecodeAudio(output, rate, channels);
        for (var c = 0; c < channels; c++)
        {
            Assert.InRange(Media.Rms(audio, channels, c, rate, 0.05, 0.45), 0.3, 0.4);
            Assert.InRange(Media.Rms(audio, channels, c, rate, 0.55, 0.95), 0, 0.01);
            for (var t = 1.05; t < 1.95; t += 0.05)
            {
                Assert.InRange(Media.Rms(audio, channels, c, rate, t, t + 0.05), 0.3, 0.4);
            }
        }

        Assert.Contains(run.LogLines(), line => line.Contains("0.50 s of gaps filled with silence, 0.25 s of overlap cut", StringComparison.Ordinal));
    }
}
