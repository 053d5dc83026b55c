/*
 * Starts the program's export as a child process through ExportRun, disturbs its surroundings,
 * then checks the exit code, the printed lines and what is left on disk. The faults are set up
 * from outside: a wrapper script ahead of ffmpeg in PATH, a private X server, a missing sound
 * server, or a folder full of taken names. The helpers at the end read /proc and call system
 * tools, so the tests depend on Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;
using Xunit;
using SupportFolder = PhotoReel.Tests.Support.TempFolder;

namespace PhotoReel.Tests.Recording;

/// <summary>
/// The program's exports when things go wrong around them: a stopped encoder, the X server or the
/// window gone, several exports into one folder at once. Each run is a real process.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection("Export processes")]
public sealed partial class ExportFaultTests
{
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_encoder_ends_the_export_within_the_bound_with_a_clear_line(bool sigtermDuringTheStall)
    {
        using var dir = new SupportFolder();
        // Resolved to a full path so that the wrapper below, also named ffmpeg, does not start
        // itself.
        var ffmpeg = RealTool("ffmpeg");
        var bin = Directory.CreateDirectory(dir.File("bin")).FullName;
        // Only a call with pipe:0 among its arguments gets the timer; others pass straight
        // through. In the subshell $$ is still the main shell's pid, and exec keeps that pid, so
        // the STOP signal hits ffmpeg itself. The time is written before the stop, because the
        // test waits for that file.
        File.WriteAllText(Path.Combine(bin, "ffmpeg"),
            "#!/bin/sh\n# the video encoder stops itself a second after it started\n" +
            $"case \"$*\" in *pipe:0*) (sleep 1; date +%s.%N > {dir.File("stopped-at")}; kill -STOP $$) & ;; esac\n" +
            $"exec {ffmpeg} \"$@\"\n");
        // WriteAllText does not set the execute bit, without which the script could not be run
        // from PATH.
        File.SetUnixFileMode(Path.Combine(bin, "ffmpeg"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var app = ExportRun.Start(dir, "run", env: new() { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
        if (sigtermDuringTheStall)
        {
            // The encoder stops itself once it has been recording for a second (a small frame's part may still be empty).
            Assert.True(SpinWait.SpinUntil(() => File.Exists(dir.File("stopped-at")), Patience.Seconds(60)), "the encoder did not stop itself");

            // The main thread is held by the full frame queue; the signal lets it go at once.
            Thread.Sleep(2000);
            var signalled = app.Signal(15);
            Assert.Equal(3, signalled.Code);
            Assert.InRange(signalled.Seconds, 0, Patience.Seconds(6).TotalSeconds); // the stall would end it only 8 s later
            // Comparing the whole list also proves that no stall error was printed besides the
            // signal's warning.
            Assert.Equal(["warning: SIGTERM received: leaving as the back control does", ExportSignalTests.Handed], signalled.ErrorLines);
        }
        else
        {
            var exit = app.WaitForExit(120);
            // The script writes seconds with a fraction, so 12.345 becomes 12345 ms.
            var stoppedAt = DateTimeOffset.FromUnixTimeMilliseconds((long)(1000 * double.Parse(File.ReadAllText(dir.File("stopped-at")), CultureInfo.InvariantCulture)));

            Assert.Equal(3, exit.Code);
            // The lower bound shows that the export waited out its 10 s instead of failing early;
            // the upper one leaves room for a slow machine to shut down.
            Assert.InRange((app.ExitedAt - stoppedAt).TotalSeconds, 9.5, 10 + Patience.Seconds(5).TotalSeconds);
            const string reason = "ffmpeg stalled: the video encoder took no input for 10 s (its process is stopped)";
            Assert.Equal(["error: Recorder: " + reason, "error: Export failed: " + reason, ExportSignalTests.Handed], exit.ErrorLines);
        }

        Assert.Empty(app.Videos());
        // A stopped process does not act on SIGTERM until it is continued, so an encoder that was
        // not killed outright would still be found here.
        Assert.Empty(StoppedProcessesWriting(app.VideoFolder));
    }

    [DisplayTheory]
    [InlineData("the X server ends", "the connection to the X server was lost")]
    [InlineData("the window's connection is killed", "the connection to the X server was lost")]
    [InlineData("the window is destroyed", "the window was destroyed by another program")]
    public void Losing_the_window_mid_export_leaves_as_closing_it_does_with_nothing_on_disk(string how, string said)
    {
        using var dir = new SupportFolder();
        // A server of its own lets the test end it without taking away the display other tests
        // use. It is declared before the app, so the app is disposed first.
        using var x = new PrivateXServer();
        using var app = ExportRun.Start(dir, "run", export: false, env: new() { ["DISPLAY"] = x.Display }, extra: ["--export", "--size", "360x640"]);
        // Without this wait the window could go before the export had begun to write.
        app.WaitForVideoPart();
        if (how == "the X server ends")
        {
            x.Kill();
        }
        else
        {
            // xdotool prints one window id a line, and the first is used. windowkill cuts the
            // client's connection, while windowclose destroys only the window.
            var (found, window) = x.Run("xdotool", "search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(0, found);
            Assert.Equal(0, x.Run("xdotool", how.EndsWith("killed", StringComparison.Ordinal) ? "windowkill" : "windowclose", window.Split('\n')[0]).Code);
        }

        var exit = app.WaitForExit(60);

        Assert.Equal(3, exit.Code);
        Assert.Contains($"warning: {said}: leaving as when the window is closed", exit.ErrorLines);
        Assert.Equal(ExportSignalTests.Handed, exit.ErrorLines.Last());
        Assert.Empty(exit.Stdout);
        Assert.Empty(app.Videos());
        // The directory name holds the process id, so leftovers of other runs do not count.
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"{StalePartSweep.FifoPrefix}{app.Id}-*"));
    }

    [DisplayFact]
    public void A_live_export_without_a_sound_device_prints_only_the_saved_path_and_keeps_the_sound_library_quiet()
    {
        using var dir = new SupportFolder();

        // A sound server that is not there: the sound device fails to open, and says so in the log.
        using var app = ExportRun.Start(dir, "run", export: false, env: new() { ["PULSE_SERVER"] = "unix:" + dir.File("no-server") }, extra: ["--export", "--size", "360x640"]);
        var exit = app.WaitForExit(180);

        Assert.True(exit.Code == 0, string.Join('\n', exit.ErrorLines));
        // Assert.Single demands exactly one video and supplies its name; the comparison then
        // allows no other line on stdout.
        Assert.Equal(["Video saved: " + Path.Combine(app.VideoFolder, Assert.Single(app.Videos()))], exit.Stdout);
        Assert.DoesNotContain(exit.ErrorLines, line => line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        if (app.Log().Any(line => line.StartsWith("no sound device", StringComparison.Ordinal)))
        {
            // Where no other sound system took over, raylib's own complaint is in the log instead.
            Assert.Contains(app.Log(), line => line.StartsWith("raylib: WARNING: AUDIO: ", StringComparison.Ordinal));
        }
    }

    [DisplayFact]
    public void Six_exports_at_once_into_a_folder_where_their_names_are_taken_save_six_new_videos()
    {
        using var dir = new SupportFolder();
        var videos = Path.Combine(dir.File("root"), "Kestova", "Videos");
        Directory.CreateDirectory(videos);

        // Every name the next two minutes can give is taken by an older video (hard links to four files,
        // a file takes at most 65000 names), so each export must find the next free name, and a replaced
        // name would show in the link counts.
        var older = Enumerable.Range(1, 4).Select(i => Path.Combine(videos, $"older{i}.mp4")).ToArray();
        Array.ForEach(older, path => File.WriteAllText(path, "an older video"));
        var from = DateTime.Now;
        var taken = 0;
        // One name per millisecond makes 120000 names, 30000 links to each of the four files.
        for (var t = from; t < from.AddMinutes(2); t = t.AddMilliseconds(1), taken++)
        {
            var name = Path.Combine(videos, "KSW_" + t.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".mp4");
            Assert.Equal(0, HardLink(older[taken % 4], name));
        }

        // ToList starts all six at once; left lazy, each export would start only when the next
        // line came to wait for it.
        var runs = Enumerable.Range(1, 6).Select(i => ExportRun.Start(dir, $"run{i}")).ToList();
        var exits = runs.Select(r => r.WaitForExit(180)).ToList();

        Assert.All(exits, e => Assert.True(e.Code == 0, string.Join('\n', e.ErrorLines)));
        // Single fails if an export printed anything besides its saved path.
        var saved = exits.Select(e => e.Stdout.Single()["Video saved: ".Length..]).ToList();
        Assert.Equal(6, saved.Distinct().Count());
        // The timestamp takes 23 characters, and the number after it marks a name chosen because
        // the plain one was taken.
        Assert.All(saved, path => Assert.Matches(@"/KSW_[0-9_]{23}_[0-9]+\.mp4$", path));
        Assert.All(saved, path => Assert.InRange(Probe.Of(path).Duration, 16.9, 17.1));
        Assert.All(runs, r => Assert.Contains(r.Log(), line => line.Contains(" exists already, so this video is saved as KSW_", StringComparison.Ordinal)));
        // Each older file counts its own name as well as its links, so the sum is 120000 + 4; a
        // name replaced by an export would lower it.
        Assert.Equal(taken + 4, older.Sum(LinkCount));
        Assert.All(older, path => Assert.Equal("an older video", File.ReadAllText(path)));
        // The six new videos are the only additions, so a leftover partial file would fail this
        // too.
        Assert.Equal(taken + 4 + 6, Directory.GetFileSystemEntries(videos).Length);
        runs.ForEach(r => r.Dispose());
    }

    /// <summary>
    /// Takes the first PATH folder holding the file, as a shell would, and throws if there is none.
    /// </summary>
    private static string RealTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Select(d => Path.Combine(d, name)).First(File.Exists);

    /// <summary>Processes stopped by a signal whose command line names the folder.</summary>
    private static List<int> StoppedProcessesWriting(string folder)
    {
        var found = new List<int>();
        foreach (var proc in Directory.GetDirectories("/proc"))
        {
            try
            {
                // /proc also holds entries that are not processes; only numeric names are pids.
                if (!int.TryParse(Path.GetFileName(proc), out var pid))
                {
                    continue;
                }

                var stat = File.ReadAllText(Path.Combine(proc, "stat"));
                // The command name stands in parentheses and may itself contain spaces or ")", so
                // the state is read after the last one: "42 (a) b) T 1" gives T.
                var state = stat[(stat.LastIndexOf(')') + 2)..][0];
                if (state is 'T' or 't' && File.ReadAllText(Path.Combine(proc, "cmdline")).Contains(folder, StringComparison.Ordinal))
                {
                    found.Add(pid);
                }
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }

        return found;
    }

    private static long LinkCount(string path)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%h", path]) { RedirectStandardOutput = true })!;
        // Read to the end before waiting, so the child cannot block on a full pipe.
        var text = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return long.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, such as when the new name already exists.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int HardLink(string existing, string newPath);
}
