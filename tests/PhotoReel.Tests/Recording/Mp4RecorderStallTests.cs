using System.Diagnostics;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Recording;

/// <summary>An ffmpeg stopped with SIGSTOP (it then takes nothing and ignores SIGTERM) fails the recording within the stall bound.</summary>
public class Mp4RecorderStallTests
{
    private const int SigStop = 19;
    // Long enough that a busy machine starting ffmpeg does not look like a stall before the stop.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(4);

    [Theory]
    [InlineData("video", false, "ffmpeg stalled: the video encoder took no input for 4 s (its process is stopped)")]
    [InlineData("audio", false, "ffmpeg stalled: the audio encoder took no input for 4 s (its process is stopped)")]
    [InlineData("video", true, "ffmpeg stalled: it used no CPU for 4 s while finishing the file (its process is stopped)")]
    public void A_stopped_encoder_fails_the_recording_in_time_and_is_killed(string which, bool whileFinishing, string reason)
    {
        using var folder = new TempFolder();
        using var run = new RecorderRun(folder.File("out.mp4"), options: new Mp4RecorderOptions { StallTimeout = Bound, QueueDepth = 2 });
        var frame = 0;
        void Commit(int count)
        {
            for (var end = frame + count; frame < end; frame++)
            {
                run.Recorder.CommitFrame(Media.BarFrame(frame), Media.FrameNs(frame));
                run.Recorder.CommitSamples(Media.Tone(48000, 2, frame * 800, 800), 2, Media.FrameNs(frame));
            }
        }

        // Started and caught up before it is stopped, so the stall is counted from the stop.
        var pid = (which == "video" ? run.Recorder.EncoderProcessId : run.Recorder.AudioEncoderProcessId)!.Value;
        EncoderIdle.WaitFor(pid);
        Commit(30);
        EncoderIdle.WaitFor(pid);
        using var encoder = Process.GetProcessById(pid);
        try
        {
            Assert.Equal(0, Libc.Kill(pid, SigStop));
            var clock = Stopwatch.StartNew();
            if (whileFinishing)
            {
                run.Recorder.Finish();
            }
            else
            {
                // More than a pipe holds: the caller must be let go, not held until the process wakes.
                while (!run.Recorder.IsFailed && clock.Elapsed < Patience.Seconds(20))
                {
                    Commit(1);
                }
            }

            Assert.Equal(reason, run.WaitFailed());
            Assert.InRange(clock.Elapsed.TotalSeconds, Bound.TotalSeconds - 0.1, (Bound + Patience.Seconds(5)).TotalSeconds);
            Assert.True(encoder.WaitForExit(Patience.Milliseconds(10)), "the stopped ffmpeg was not killed");
            Assert.Empty(folder.Entries());
            run.LogLines();
            Assert.Contains((LogLevel.Error, "Recorder: " + reason), run.Sink.Entries);
        }
        finally
        {
            if (!encoder.HasExited)
            {
                encoder.Kill();
            }
        }
    }
}
