/*
 * Drives Mp4Recorder into failures and early ends: no ffmpeg, an unusable folder, a full disk, an
 * encoder that dies, an abort. Where the fault can be seen beforehand, Preflight must return the
 * reason as text, and a recorder started anyway must report it through RecorderRun. The tests that
 * start recording feed it frames, cause the fault, wait for the reason, and then look for
 * leftovers in the output folder. Several go on calling the recorder after it has failed, because
 * callers learn of a failure late and their calls must do no harm.
 */
using System.Diagnostics;
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class Mp4RecorderFaultTests
{
    [Fact]
    public void Missing_ffmpeg_is_reported_by_preflight_and_by_the_recorder()
    {
        using var folder = new TempFolder();
        using var emptyBin = new TempFolder();
        // Searching just an empty folder hides any ffmpeg installed on the machine.
        var options = new Mp4RecorderOptions { SearchPath = emptyBin.Path };

        Assert.Equal("ffmpeg not found: install ffmpeg", Mp4Recorder.Preflight(folder.Path, options));

        using var run = new RecorderRun(folder.File("out.mp4"), options: options);
        Assert.Equal("ffmpeg not found: install ffmpeg", run.WaitFailed());
        // The recorder has already failed, so these calls must neither throw nor raise a second
        // failure, which the count below would show.
        run.Recorder.CommitFrame(Media.BarFrame(0), 0);
        run.Recorder.CommitSamples(new float[96], 2, 0);
        run.Recorder.Finish();
        Assert.Equal(1, run.FailureCount);
        Assert.Empty(folder.Entries());
    }

    [Fact]
    public void Folder_under_a_file_is_reported_by_preflight_and_by_the_recorder()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("plain-file"), "not a folder");
        // A path that runs through a plain file cannot be created by anyone, root included, so
        // this needs no special rights.
        var target = Path.Combine(folder.File("plain-file"), "videos");

        Assert.StartsWith("cannot create the output folder", Mp4Recorder.Preflight(target));

        using var run = new RecorderRun(Path.Combine(target, "out.mp4"));
        Assert.StartsWith("cannot create the output folder", run.WaitFailed());
        Assert.Equal(["plain-file"], folder.Entries());
    }

    [RootFact]
    public void Read_only_mount_is_reported_by_preflight_and_by_the_recorder()
    {
        // chmod does not stop root; a read-only mount does.
        using var mount = new TmpfsMount("ro,size=1m");

        Assert.StartsWith("cannot write to the output folder", Mp4Recorder.Preflight(mount.Path));

        using var run = new RecorderRun(Path.Combine(mount.Path, "out.mp4"));
        Assert.StartsWith("cannot write to the output folder", run.WaitFailed());
        Assert.Empty(mount.Folder.Entries());
    }

    [RootFact]
    public void Full_disk_fails_and_leaves_nothing()
    {
        using var mount = new TmpfsMount("size=256k");
        // 256 KiB is shown as 0 MB. Preflight warns of the lack of space, yet the recorder below
        // still starts and fails when a write does.
        Assert.StartsWith("only 0 MB free", Mp4Recorder.Preflight(mount.Path));

        using var run = new RecorderRun(Path.Combine(mount.Path, "out.mp4"), bitrate: 8_000_000);
        // Noise hardly compresses, so the encoder's output fills the small mount quickly; the
        // fixed seed gives the same frames in each run.
        var random = new Random(7);
        for (var i = 0; i < 120 && !run.Recorder.IsFailed; i++)
        {
            var frame = new byte[Media.Width * Media.Height * 4];
            random.NextBytes(frame);
            run.Recorder.CommitFrame(frame, Media.FrameNs(i));
            // 800 samples per channel are one frame's worth: 48000 / 60.
            run.Recorder.CommitSamples(Media.Tone(48000, 2, i * 800, 800), 2, Media.FrameNs(i));
        }

        // If the loop ended with no failure noticed yet, finishing makes the encoders write out
        // what they still hold, so the full disk shows by then.
        run.Recorder.Finish();
        var reason = run.WaitFailed();
        Assert.Contains("No space left on device", reason);
        Assert.Equal(1, run.FailureCount);
        Assert.Empty(mount.Folder.Entries());
    }

    [Theory]
    [InlineData("video")]
    [InlineData("audio")]
    public void Killed_ffmpeg_fails_once_and_leaves_nothing(string which)
    {
        using var folder = new TempFolder();
        using var run = new RecorderRun(folder.File("out.mp4"));
        for (var i = 0; i < 30; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i), Media.FrameNs(i));
        }

        // Let ffmpeg take every frame, so that only its exit can tell.
        var id = which == "video" ? run.Recorder.EncoderProcessId : run.Recorder.AudioEncoderProcessId;
        // The id is nullable and must be read while the encoder runs. With frames still waiting, a
        // failed write could reveal the death before the exit does.
        EncoderIdle.WaitFor(id!.Value);
        using (var ffmpeg = Process.GetProcessById(id!.Value))
        {
            ffmpeg.Kill();
        }

        // Noticed with no write pending, then the caller keeps going; its calls are no-ops.
        var reason = run.WaitFailed();
        Assert.Contains("ffmpeg was killed by signal 9", reason);
        for (var i = 30; i < 120; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i), Media.FrameNs(i));
            run.Recorder.CommitSamples(new float[1600], 2, Media.FrameNs(i));
        }

        run.Recorder.Finish();
        // Gives a second failure or a late completion time to show up before both are ruled out.
        Thread.Sleep(200);
        Assert.Equal(1, run.FailureCount);
        Assert.False(run.Completed.IsCompleted);
        Assert.Empty(folder.Entries());
        Assert.Contains(run.LogLines(), line => line.StartsWith("Recorder: ", StringComparison.Ordinal) && line.Contains("killed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case pairs what ffmpeg prints with the one line expected in the reason. A line naming
    /// the cause wins over the closing "Conversion failed!", which is used when nothing better was
    /// printed; the second case also loses its bracketed guess about codec parameters.
    /// </summary>
    [Theory]
    [InlineData("Conversion failed!", "Conversion failed!")]
    // A full disk as ffmpeg tells it when the header cannot be written: the cause, then an epilogue.
    [InlineData("Could not write header for output file #0 (incorrect codec parameters ?): No space left on device\nError initializing output stream 0:0 -- \n[aac @ 0x5559de6495c0] Qavg: nan\nConversion failed!",
        "Could not write header for output file #0: No space left on device")]
    [InlineData("Error closing file /videos/.out.mp4.video.part: No space left on device\n[aac @ 0x5559de6495c0] Qavg: 1091.451",
        "Error closing file /videos/.out.mp4.video.part: No space left on device")]
    [InlineData("[mp4 @ 0x55] Could not find tag for codec pcm_f32le in stream #0\nConversion failed!", "[mp4 @ 0x55] Could not find tag for codec pcm_f32le in stream #0")]
    public void Ffmpeg_exiting_is_reported_with_its_exit_code_and_the_line_that_says_why(string errorOutput, string said)
    {
        using var folder = new TempFolder();
        // Each line becomes its own quoted argument, and printf repeats its format for each:
        // "a\nb" turns into 'a' 'b' and prints two lines. This holds as long as no case contains a
        // single quote.
        var fake = folder.Script("ffmpeg", $"#!/bin/sh\nprintf '%s\\n' '{errorOutput.Replace("\n", "' '", StringComparison.Ordinal)}' >&2\nexit 255\n");

        // Kept apart from the script's folder, so that the script does not count as a leftover.
        using var output = new TempFolder();

        using var run = new RecorderRun(output.File("out.mp4"), options: new Mp4RecorderOptions { FfmpegPath = fake });
        var reason = run.WaitFailed();

        // Both encoders run the same script, so either may be the first to be noticed. The
        // expected line is escaped because it can hold brackets and dots.
        Assert.Matches("^(ffmpeg|the audio encoder) stopped during the recording: ffmpeg exited with code 255: " + System.Text.RegularExpressions.Regex.Escape(said) + "$", reason);

        // The failure is reported first; the part files go right after it.
        var until = DateTime.UtcNow + Patience.Seconds(5);
        while (output.Entries().Any() && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
        }

        Assert.Empty(output.Entries());
    }

    [Theory]
    [InlineData("abort")]
    [InlineData("dispose")]
    [InlineData("dispose after finish")]
    public void Abort_removes_temporary_files(string how)
    {
        using var folder = new TempFolder();
        var output = folder.File("out.mp4");
        // Not a using declaration, since disposing is itself one of the cases. In that case
        // Dispose runs again at the end, so it must bear a second call.
        var run = new RecorderRun(output);
        for (var i = 0; i < 30; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i), Media.FrameNs(i));
        }

        // Shows that part files exist at this point; without it, the empty folder later would
        // prove nothing.
        Assert.NotEmpty(folder.Entries());
        switch (how)
        {
            case "abort":
                run.Recorder.Abort();
                break;
            case "dispose":
                run.Dispose();
                break;
            default:
                // Finish hands the recording to the recorder thread; Dispose does not cancel it.
                run.Recorder.Finish();
                run.Dispose();
                run.WaitCompleted();
                Assert.Equal(["out.mp4"], folder.Entries());
                return;
        }

        // Checked with no waiting, so Abort and Dispose must have removed the files by the time
        // they return.
        Assert.Empty(folder.Entries());
        run.Recorder.CommitFrame(Media.BarFrame(30), Media.FrameNs(30));
        run.Recorder.Finish();
        Thread.Sleep(200);
        // An abort is neither a success nor a failure: neither outcome may be reported, even after
        // the late frame and Finish.
        Assert.False(run.Completed.IsCompleted || run.FailedTask.IsCompleted);
        Assert.Empty(folder.Entries());
        run.Dispose();
    }
}
