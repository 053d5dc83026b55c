using System.Diagnostics;
using System.Globalization;
using PhotoReel.Edit;
using PhotoReel.Tests.Export;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Edit;

/// <summary>The live window killed (SIGKILL) while the user changes the edit: the kept edit is always whole, never older than what it held, and restores.</summary>
[LongRunning]
public sealed class KilledWindowTests
{
    [DisplayFact]
    public void A_window_killed_in_the_middle_of_changes_leaves_a_whole_edit_that_restores()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4);
        var kept = EditStore.Default().PathFor(photos);

        // The Beat slider moved every tenth of a second, a new value each time: more changes than
        // writes, so some kill lands between a change and its write, some in a write.
        var values = Enumerable.Range(1, 90).Select(i => i / 10f).ToArray();
        var args = new List<string> { AppProcess.Dll, "--log", dir.File("window.log"), "--size", AppProcess.SmallSize };
        for (var i = 0; i < values.Length; i++)
        {
            args.AddRange(["--set", string.Create(CultureInfo.InvariantCulture, $"beatSlider={values[i]}@{0.5 + (i * 0.1)}")]);
        }

        args.AddRange(photos);
        var lastSeen = 0f;
        foreach (var killAfter in new[] { 2.3, 4.1 })
        {
            if (File.Exists(kept))
            {
                File.Delete(kept);
            }

            lastSeen = 0f;
            var start = new ProcessStartInfo("dotnet", args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var (k, v) in LiveExportProcessTests.SmallWindow)
            {
                start.Environment[k] = v;
            }

            using var window = Process.Start(start)!;
            _ = window.StandardError.ReadToEndAsync();
            _ = window.StandardOutput.ReadToEndAsync();
            var watch = Stopwatch.StartNew();

            // Every read while it writes finds a whole edit (a rename, never a file half written).
            while (!File.Exists(kept) || watch.Elapsed.TotalSeconds < Patience.Seconds(killAfter).TotalSeconds)
            {
                if (File.Exists(kept))
                {
                    var read = EditFile.Read(kept);
                    Assert.True(read.Edit is not null, read.Said);
                    lastSeen = read.Edit.BeatSlider;
                }

                Assert.False(window.HasExited, "the window ended before it was killed");
                Assert.True(watch.Elapsed < Patience.Seconds(60), "the window kept no edit");
                Thread.Sleep(7);
            }

            window.Kill(); // SIGKILL: nothing of the program runs after it
            window.WaitForExit();
            var after = EditFile.Read(kept);
            Assert.True(after.Edit is not null, after.Said);
            Assert.Contains(after.Edit.BeatSlider, values);
            Assert.True(after.Edit.BeatSlider >= lastSeen, $"the kill took back a change: {after.Edit.BeatSlider} after {lastSeen}");
            lastSeen = after.Edit.BeatSlider;
        }

        // Opened again with the same photos, the window offers the kept edit and Restore lays it on
        // a new screen from its first frame; --restore does it without asking.
        var beat = "Beat " + lastSeen.ToString("0.00", CultureInfo.CurrentCulture);
        var (code, _, err) = AppProcess.Run(["--press", "restoreEdit@1", "--quit-after", "1.5", "--size", AppProcess.SmallSize, "--log", dir.File("offered.log"), .. photos], LiveExportProcessTests.SmallWindow);
        Assert.True(code == 0, err);
        var offered = File.ReadAllLines(dir.File("offered.log"));
        Assert.Contains("offered: Last edit: " + beat, offered);
        Assert.Equal("edit laid on: " + beat, offered.Single(l => l.StartsWith("edit laid on: ", StringComparison.Ordinal)));
        (code, _, err) = AppProcess.Run(["--fixed-clock", "--restore", "--quit-after", "0.5", "--log", dir.File("restored.log"), .. photos]);
        Assert.True(code == 0, err);
        Assert.Contains("edit laid on: " + beat, File.ReadAllLines(dir.File("restored.log")));
    }
}
