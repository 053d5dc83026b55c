using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Scene;

/// <summary>The log file as a killed run leaves it: read while the log is still open, never disposed.</summary>
public sealed class LogFileTests
{
    private static string ReadShared(string path)
    {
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
        Assert.StartsWith("first plain line\n", ReadShared(path), StringComparison.Ordinal);
        log.Write("a quiet line after it");
        Assert.True(Within(Patience.Seconds(1.6), () => ReadShared(path).EndsWith("a quiet line after it\n", StringComparison.Ordinal)));
        log.Dispose();
    }

    [Fact]
    public void A_full_disk_loses_the_log_not_the_run()
    {
        var log = new Log(new FileLogSink("/dev/full"));
        log.Write(new string('x', 100_000));
        log.Error("an error on a full disk");
        log.Flush();
        log.Dispose(); // neither throws
    }
}
