/*
 * Times one load, created without options so that the loader's own limits apply, from request to
 * error.
 */
using System.Diagnostics;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Audio;

/// <summary>The shipped limits, against a server that never answers; its own class so it runs beside the others.</summary>
public sealed class UrlLoaderDefaultTimeoutTests
{
    [Fact]
    public async Task A_silent_server_fails_after_the_default_ten_second_stall_limit()
    {
        using var server = new LoopbackHttpServer();
        server.Route("stall", (_, ct) => Task.Delay(Timeout.Infinite, ct));
        using var log = new Log(new CaptureLogSink());
        var watch = Stopwatch.StartNew();

        using var loader = UrlLoader.Create(server.Url("stall"), log);
        // The outer limit is the stall limit plus slack, so a load that never ends fails the test
        // instead of hanging it.
        await loader.WaitAsync().WaitAsync(TimeSpan.FromSeconds(10) + Patience.Seconds(10));

        Assert.Equal("server stalled (no data for 10 s)", loader.Error);
        // The floor of 9.5 s rules out a load that gave up early.
        Assert.InRange(watch.Elapsed.TotalSeconds, 9.5, 10 + Patience.Seconds(5).TotalSeconds);
    }
}
