/*
 * Signals whole exports, and a live window, running as child processes, then checks the exit code,
 * the output lines and what is left on disk. ExportRun starts the program and the tests wait on
 * its video part or its log before signalling, so the signal meets a program already at work.
 * Exports started from one folder share a storage root, which lets a second run find what a killed
 * one left there. FifoFolders looks in the system's temporary folder, which other programs use
 * too, so it searches by process id.
 */
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;
using Xunit;
using SupportFolder = PhotoReel.Tests.Support.TempFolder;

namespace PhotoReel.Tests.Recording;

/// <summary>Signals mid-export and a run killed outright: what the program says, its exit code, what is left on disk.</summary>
[Collection("Export processes")]
public sealed class ExportSignalTests
{
    public const string Handed = "error: the program ended before a video was handed on";

    /// <summary>
    /// The number is what gets sent; the name serves just to build the expected warning, so the two
    /// must agree in Linux numbering.
    /// </summary>
    [DisplayTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    [InlineData("SIGUSR1", 10)]
    public void A_signal_mid_export_leaves_as_back_does_with_exit_3_and_nothing_on_disk(string name, int signal)
    {
        using var dir = new SupportFolder();
        using var app = ExportRun.Start(dir, "run");
        app.WaitForVideoPart();
        Thread.Sleep(300);

        var exit = app.Signal(signal);

        Assert.Equal(3, exit.Code);
        // Signal itself waits up to 60 scaled seconds, so an exit that is slow but does come fails
        // here and not as a hang.
        Assert.InRange(exit.Seconds, 0, Patience.Seconds(10).TotalSeconds);
        Assert.Equal([$"warning: {name} received: leaving as the back control does", Handed], exit.ErrorLines);
        Assert.Empty(exit.Stdout);
        Assert.Empty(app.Videos());
        Assert.Empty(FifoFolders(app.Id));
    }

    [DisplayFact]
    public void A_signal_without_export_ends_with_128_plus_its_number()
    {
        using var dir = new SupportFolder();
        using var app = ExportRun.Start(dir, "run", export: false, extra: ["--quit-after", "60"]);

        // Long after the hook is set up (right after the command line is read), while the window runs.
        app.WaitForLogLine("window ");
        Thread.Sleep(500);

        var exit = app.Signal(15);

        // 128 + 15 = 143.
        Assert.Equal(143, exit.Code);
        Assert.Equal("warning: SIGTERM received: leaving as the back control does", exit.ErrorLines.Last());
        Assert.DoesNotContain(exit.ErrorLines, line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void A_run_killed_mid_export_leaves_parts_that_the_next_export_sweeps()
    {
        using var dir = new SupportFolder();
        using (var killed = ExportRun.Start(dir, "killed"))
        {
            killed.WaitForVideoPart();
            Thread.Sleep(300);
            // Signal 9 cannot be caught, so the program gets no chance to clean up, and the exit
            // code is 128 + 9 = 137.
            Assert.Equal(137, killed.Signal(9).Code);
            var left = killed.Videos();
            Assert.Equal(4, left.Length); // three parts and the reservation, all hidden
            Assert.All(left, f => Assert.StartsWith(".", f, StringComparison.Ordinal));
            // The reservation does not end in .part, so the filter leaves it out of the process id
            // check.
            Assert.All(left.Where(f => f.EndsWith(".part", StringComparison.Ordinal)), f => Assert.Contains($".{killed.Id}.", f, StringComparison.Ordinal));
            Assert.Single(FifoFolders(killed.Id));

            using var next = ExportRun.Start(dir, "next");
            var exit = next.WaitForExit(120);

            Assert.True(exit.Code == 0, string.Join('\n', exit.ErrorLines));
            Assert.All(exit.ErrorLines, line => Assert.StartsWith("Rendered ", line, StringComparison.Ordinal)); // only the export's summary
            var saved = Path.GetFileName(exit.Stdout.Single()["Video saved: ".Length..]);
            Assert.Equal([saved], next.Videos());
            Assert.Empty(FifoFolders(killed.Id));

            // Five of the killed run's (others' dead runs in the temporary folder may add to the count).
            Assert.Contains(next.Log(), line => line.StartsWith("Recorder: removed ", StringComparison.Ordinal) && line.Contains(" files left by ended runs", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The dash after the id keeps process 12 from matching the folders of process 123.
    /// </summary>
    private static string[] FifoFolders(int pid) => Directory.GetDirectories(Path.GetTempPath(), $"{StalePartSweep.FifoPrefix}{pid}-*");
}
