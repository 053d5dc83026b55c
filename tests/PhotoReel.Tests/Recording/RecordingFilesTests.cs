/*
 * Exercises the names a recording goes through on disk: a hidden reservation and part files while
 * it runs, then the final video name. The first test drives RecordingFiles directly from competing
 * threads, the next two run a whole recording through RecorderRun, and the last gives
 * StalePartSweep a folder laid out by hand. Part names carry the id of the process that made them,
 * which is how the sweep test sets up leftovers of ended and running processes. Each test works in
 * its own TempFolder, so the listings can be compared exactly.
 */
using System.Diagnostics;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using Xunit;

namespace PhotoReel.Tests.Recording;

/// <summary>The names a recording takes and leaves: reserved hidden and without clashes, never replacing a file, swept after dead runs.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RecordingFilesTests
{
    /// <summary>
    /// Compared for equality below, so a single group or other permission bit on a part fails the
    /// test.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void Six_recordings_asking_for_one_name_at_once_get_six_names_and_leave_nothing_when_aborted()
    {
        using var folder = new TempFolder();
        var requested = folder.File("KSW_2024_03_07_14_05_09_042.mp4");
        using var log = new Log(new CaptureLogSink());
        // Holds each thread until all six have built their object, so the calls to Create really
        // compete for the name.
        using var start = new Barrier(6);
        // Each thread writes only its own slot, and the arrays are read only after every Join, so
        // no lock is needed.
        var files = new RecordingFiles[6];
        var problems = new string?[6];
        var threads = Enumerable.Range(0, 6).Select(i => new Thread(() =>
        {
            files[i] = new RecordingFiles(requested);
            start.SignalAndWait();
            problems[i] = files[i].Create(log);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(problems, Assert.Null);
        // The plain name plus suffixes 2 to 6 makes six. Which thread gets which name is up to
        // scheduling, so both sides are sorted before they are compared.
        var expected = new[] { "KSW_2024_03_07_14_05_09_042.mp4" }
            .Concat(Enumerable.Range(2, 5).Select(n => $"KSW_2024_03_07_14_05_09_042_{n}.mp4"));
        Assert.Equal(expected.Order(), files.Select(f => Path.GetFileName(f.OutputPath)).Order());
        foreach (var f in files)
        {
            // Nothing under the final name until the video is there: the reservation is hidden beside it.
            Assert.False(File.Exists(f.OutputPath));
            // Length throws when the file is missing, so this also proves that the reservation
            // exists.
            Assert.Equal(0, new FileInfo(f.Reservation).Length);
            Assert.StartsWith(".", Path.GetFileName(f.Reservation), StringComparison.Ordinal);
            Assert.Equal(Private, File.GetUnixFileMode(f.VideoPart));
            Assert.Equal(Private, File.GetUnixFileMode(f.MuxPart));
            // A folder needs the execute bit to be entered, hence the owner's third permission
            // here and not on the files.
            Assert.Equal(Private | UnixFileMode.UserExecute, File.GetUnixFileMode(f.FifoFolder));
            Assert.Contains($".{Environment.ProcessId}.", Path.GetFileName(f.VideoPart), StringComparison.Ordinal);
            // Must take the reservation along with the parts, because the folder is expected to be
            // empty after the loop.
            f.DeleteParts(log);
            Assert.False(Directory.Exists(f.FifoFolder));
        }

        Assert.Empty(folder.Entries());
    }

    [Fact]
    public void A_video_already_under_the_name_is_kept_and_the_recording_takes_the_next_name()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("reel.mp4"), "an older video");
        File.WriteAllText(folder.File("reel_2.mp4"), "another one");
        // Both the plain name and the first numbered one are taken, so the search has to go past 2
        // and end at reel_3.mp4.
        using var run = new RecorderRun(folder.File("reel.mp4"));
        for (var i = 0; i < 30; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i), Media.FrameNs(i));
        }

        run.Recorder.Finish();
        var (path, _) = run.WaitCompleted();

        Assert.Equal(folder.File("reel_3.mp4"), path);
        Assert.Equal("an older video", File.ReadAllText(folder.File("reel.mp4")));
        Assert.Equal("another one", File.ReadAllText(folder.File("reel_2.mp4")));
        Assert.Equal(30, Media.Probe(path).VideoFrames);
        Assert.Equal(["reel.mp4", "reel_2.mp4", "reel_3.mp4"], folder.Entries().Order(StringComparer.Ordinal));
        Assert.Contains("Recorder: reel.mp4 exists already, so this video is saved as reel_3.mp4", run.LogLines());

        // The video is not private like the parts: it gets the mode any new file in the folder gets.
        File.WriteAllText(folder.File("fresh"), string.Empty);
        // Comparing with a file made just now keeps the check independent of the machine's umask.
        // That file is written only after the folder listing was checked, so it does not disturb
        // it.
        Assert.Equal(File.GetUnixFileMode(folder.File("fresh")), File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("a file given the name meanwhile")]
    [InlineData("the reservation removed meanwhile")]
    public void A_name_taken_meanwhile_is_not_overwritten(string how)
    {
        using var folder = new TempFolder();
        using var run = new RecorderRun(folder.File("reel.mp4"));
        for (var i = 0; i < 30; i++)
        {
            run.Recorder.CommitFrame(Media.BarFrame(i), Media.FrameNs(i));
        }

        // While the recorder runs, the reservation is the only entry that is not a part; the final
        // name is still free for someone else to take.
        Assert.Equal(["." + "reel.mp4.reserved"], folder.Entries().Where(e => !e.EndsWith(".part", StringComparison.Ordinal)));
        if (how.StartsWith("the reservation", StringComparison.Ordinal))
        {
            // Only the second case loses its reservation, but the foreign file below is written in
            // both, so both must end at reel_2.mp4.
            File.Delete(folder.File(".reel.mp4.reserved"));
        }

        File.WriteAllText(folder.File("reel.mp4"), "someone else's");
        run.Recorder.Finish();
        var (path, _) = run.WaitCompleted();

        Assert.Equal(folder.File("reel_2.mp4"), path);
        Assert.Equal("someone else's", File.ReadAllText(folder.File("reel.mp4")));
        Assert.Equal(["reel.mp4", "reel_2.mp4"], folder.Entries().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_sweep_removes_what_dead_runs_left_and_nothing_of_live_ones()
    {
        using var folder = new TempFolder();
        using var temp = new TempFolder();
        // A real child process gives an id that is running during the sweep. The finally block
        // kills it, so it does not linger for its 60 seconds.
        using var live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        var dead = DeadProcessId();
        try
        {
            // Builds the hidden name from video name, process id, a fixed tag and suffix. Only the
            // id differs between a leftover that must go and a part that must stay.
            void Part(string name, int pid, string suffix, int bytes = 1000) =>
                File.WriteAllBytes(folder.File($".{name}.{pid}.0a1b2c3d{suffix}"), new byte[bytes]);

            // A dead run mid-export: its three parts and its hidden reservation.
            Part("KSW_a.mp4", dead, ".video.part");
            Part("KSW_a.mp4", dead, ".audio.part");
            Part("KSW_a.mp4", dead, ".part", 0);
            File.WriteAllBytes(folder.File(".KSW_a.mp4.reserved"), []);

            // A dead run killed after its rename: the video stays, the parts go.
            Part("KSW_b.mp4", dead, ".video.part");
            File.WriteAllText(folder.File("KSW_b.mp4"), "finished video");

            // A live run that took a name a dead run also marked: all of it stays.
            Part("KSW_c.mp4", dead, ".video.part");
            Part("KSW_c.mp4", live.Id, ".video.part");
            File.WriteAllBytes(folder.File(".KSW_c.mp4.reserved"), []);

            // Not parts: a user's hidden file, an empty video nobody marked.
            File.WriteAllText(folder.File(".notes.part"), "mine");
            File.WriteAllBytes(folder.File("KSW_d.mp4"), []);

            Directory.CreateDirectory(temp.File($"photoreel-fifo-{dead}-0a1b2c3d"));
            Directory.CreateDirectory(temp.File($"photoreel-fifo-{live.Id}-0a1b2c3d"));
            // Ends in the dead id but has "test" where the other two have their id, so it does not
            // fit the pattern and must survive.
            Directory.CreateDirectory(temp.File($"photoreel-fifo-test-{dead}"));

            var sink = new CaptureLogSink();
            // The log is disposed at the end of this block, before the sink's lines are read.
            using (var log = new Log(sink))
            {
                StalePartSweep.Sweep(folder.Path, temp.Path, log);
            }

            Assert.Equal(
                new[] { $".KSW_c.mp4.{live.Id}.0a1b2c3d.video.part", ".KSW_c.mp4.reserved", ".notes.part", "KSW_b.mp4", "KSW_d.mp4" }.Order(StringComparer.Ordinal),
                folder.Entries().Order(StringComparer.Ordinal));
            Assert.Equal(
                new[] { $"photoreel-fifo-{live.Id}-0a1b2c3d", $"photoreel-fifo-test-{dead}" }.Order(StringComparer.Ordinal),
                temp.Entries().Order(StringComparer.Ordinal));
            // The seven are four entries of KSW_a, one part each of KSW_b and KSW_c, and the dead
            // run's fifo folder, which counts as a file here. The parts hold 4000 bytes together,
            // which prints as 0.0 MB.
            Assert.Equal($"Recorder: removed 7 files left by ended runs (0.0 MB) from {folder.Path} and {temp.Path}", Assert.Single(sink.Lines));
        }
        finally
        {
            live.Kill();
        }
    }

    /// <summary>
    /// Runs a command that exits at once and waits for it, so the id returned belongs to an ended
    /// process. The id is read before the using disposes the process object.
    /// </summary>
    private static int DeadProcessId()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }
}
