/*
 * Puts a Log over a real file, over a device that refuses writes, and over a sink slower than its
 * callers. The file test polls through Within and ReadShared, because a line may reach the file
 * some time after the call that logged it. The closing test races a second thread against Dispose
 * and checks that neither side throws.
 */
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Scene;

/// <summary>The log file as a killed run leaves it, and a log closed while it is still busy.</summary>
public sealed class LogFileTests
{
    private static string ReadShared(string path)
    {
        // Sharing read and write lets this open succeed while the log still holds the file open
        // for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static bool Within(TimeSpan limit, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(20);
        }

        // A last look, so a condition that came true during the final sleep still counts.
        return condition();
    }

    [Fact]
    public void A_warning_reaches_the_file_at_once_and_plain_lines_within_a_second()
    {
        using var dir = new TempFolder();
        var path = dir.File("run.log");
        var log = new Log(new FileLogSink(path));
        log.Write("first plain line");
        log.Warning("something went wrong");
        Assert.True(Within(Patience.Seconds(0.5), () => ReadShared(path).Contains("something went wrong\n", StringComparison.Ordinal)));
        // The plain line was logged before the warning, so it must already be in the file, ahead
        // of it, without another wait.
        Assert.StartsWith("first plain line\n", ReadShared(path), StringComparison.Ordinal);
        log.Write("a quiet line after it");
        Assert.True(Within(Patience.Seconds(1.6), () => ReadShared(path).EndsWith("a quiet line after it\n", StringComparison.Ordinal)));
        log.Dispose();
    }

    [Fact]
    public void A_full_disk_loses_the_log_not_the_run()
    {
        // On Linux this device opens normally and then fails each write as if no space were left.
        var log = new Log(new FileLogSink("/dev/full"));
        log.Write(new string('x', 100_000));
        log.Error("an error on a full disk");
        log.Flush();
        log.Dispose(); // neither throws
    }

    [Fact]
    public async Task Closing_the_log_while_a_slow_sink_has_a_backlog_and_others_write_disturbs_no_thread()
    {
        var log = new Log(new SlowSink());
        // At 20 ms an entry, 200 entries are about 4 s of work, so Dispose meets a backlog.
        for (var i = 0; i < 200; i++)
        {
            log.Write("queued " + i);
        }

        var closed = false;
        Exception? thrown = null;
        var other = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref closed))
                {
                    log.Warning("written while the log closes");
                }
            }
            catch (Exception ex)
            {
                // An exception that escaped this thread would end the whole test process; it is
                // kept for the assertion after Join.
                thrown = ex;
            }
        });
        other.Start();

        // The writer thread is still busy when the close gives up waiting: it goes on with the entries it has.
        await Task.Run(log.Dispose).WaitAsync(TimeSpan.FromSeconds(60));
        Volatile.Write(ref closed, true);
        other.Join();
        Assert.Null(thrown);
        await Task.Delay(500); // a writer that touched a closed queue would have ended the process by now
    }

    private sealed class SlowSink : ILogSink
    {
        public void Write(LogLevel level, string text) => Thread.Sleep(20);

        public void Flush()
        {
        }
    }
}
