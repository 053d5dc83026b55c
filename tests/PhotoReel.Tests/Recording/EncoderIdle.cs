using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Recording;

/// <summary>
/// Waits until an encoder has taken all it was given: every thread of its process asleep, a few
/// looks in a row. A fixed sleep is not enough on a busy machine, where the encoder may still be
/// behind when the test goes on to stop or kill it.
/// </summary>
internal static class EncoderIdle
{
    public static void WaitFor(int pid)
    {
        var deadline = DateTime.UtcNow + Patience.Seconds(30);
        var asleep = 0;
        while (asleep < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the encoder {pid} did not settle");
            asleep = AllThreadsAsleep(pid) ? asleep + 1 : 0;
            Thread.Sleep(20);
        }
    }

    private static bool AllThreadsAsleep(int pid)
    {
        Assert.True(Directory.Exists($"/proc/{pid}"), $"the encoder {pid} has ended");
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                if (stat[(stat.LastIndexOf(')') + 2)..][0] != 'S')
                {
                    return false;
                }
            }
            catch (IOException)
            {
                // A thread that ended meanwhile.
            }
        }

        return true;
    }
}
