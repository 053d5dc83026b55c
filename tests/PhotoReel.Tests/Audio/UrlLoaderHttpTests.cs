/*
 * Checks how a load over HTTP or HTTPS ends: with a clip, with an error and one warning, or
 * quietly after a dispose. A test row names a route, which Address turns into a URL on one of the
 * two shared servers; connection failures that need a special port get a closed one, a resetting
 * server or a full backlog instead. OptionsFor copies the common options and shortens only the
 * limit under test. The log and sink are new for each test, so the warnings counted are that
 * test's own.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Audio;

/// <summary>Loads over loopback HTTP(S) from a server whose routes fail in every way a real one can.</summary>
public sealed class UrlLoaderHttpTests : IClassFixture<LoopbackAudioServers>, IDisposable
{
    /// <summary>Every limit a case does not test: long enough for a loaded machine.</summary>
    private static readonly TimeSpan Generous = Patience.Seconds(10);
    private readonly LoopbackAudioServers _servers;
    private readonly CaptureLogSink _sink = new();
    private readonly Log _log;
    private readonly UrlLoaderOptions _options;

    public UrlLoaderHttpTests(LoopbackAudioServers servers)
    {
        _servers = servers;
        _log = new Log(_sink);
        // The common base, copied with changes and never altered. The cap of 1024 * 1024 bytes is
        // what the errors call 1 MB, and the certificate callback lets the HTTPS routes get as far
        // as the behaviour they test.
        _options = new UrlLoaderOptions
        {
            ConnectTimeout = Generous,
            StallTimeout = Generous,
            TotalTimeout = Generous * 3,
            MaxBytes = 1024 * 1024,
            CertificateValidation = servers.TrustsTestCertificate,
        };
    }

    /// <summary>
    /// Eight redirects are the most a load may follow: hop/8 succeeds here, and hop/9 is among the
    /// failing addresses.
    /// </summary>
    public static TheoryData<string, bool> GoodAddresses => new()
    {
        { "http good.mp3", false },
        { "http good.mp3", true },
        { "http hop/8", false },
        { "https good.mp3", false },
        { "https hop/3", true },
    };

    [Theory]
    [MemberData(nameof(GoodAddresses))]
    public void Online_track_loads(string route, bool streaming)
    {
        var address = Address(route);
        using var loader = UrlLoader.Create(address, _log, _options with { Streaming = streaming });

        // Waits longer than the loader's own total limit, so a slow load ends with the loader's
        // error and not with a bare false here.
        Assert.True(loader.Wait(_options.TotalTimeout + Generous));
        Assert.True(loader.IsDone);
        Assert.Null(loader.Error);
        using var clip = loader.GetAudioClip(positional: false, streaming: streaming);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.LengthSeconds, 1.9f, 2.1f);
        Assert.Equal(streaming, clip is StreamingAudioClip);
        // Asking again returns the clip already made, even with another value for positional, so a
        // single dispose is enough.
        Assert.Same(clip, loader.GetAudioClip(positional: true, streaming: streaming));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Each row is a route and a part of the expected error. The times in the texts are the
    /// shortened limits from OptionsFor, such as 0.5 s to connect, so the two have to change
    /// together.
    /// </summary>
    public static TheoryData<string, string> FailingAddresses => new()
    {
        { "refused", "connection refused" },
        { "connect timeout", "could not connect within 0.5 s" },
        { "http stall", "server stalled (no data for 1 s)" },
        { "http stall-body", "server stalled (no data for 1 s)" },
        { "https stall", "server stalled (no data for 1 s)" },
        { "http cut", "closed before the whole file arrived" },
        { "http trickle", "download not finished within 2 s" },
        { "http loop", "too many redirects (more than 8)" },
        { "http hop/9", "too many redirects (more than 8)" },
        { "https to-http", "redirect from https to http refused" },
        { "http html", "not an audio file" },
        { "https html-as-audio", "not an audio file (it is an HTML page)" },
        { "http missing", "HTTP 404" },
        { "http big-declared", "larger than the 1 MB limit" },
        { "http big-undeclared", "larger than the 1 MB limit" },
        { "http gzip-bomb", "larger than the 1 MB limit" },
        { "plain http to the https server", "(a secure server asked with http:// instead of https://?)" },
        { "plain http to a server that resets", "the server reset the connection without answering (a secure server asked with http:// instead of https://?)" },
        { "ftp://127.0.0.1/song.mp3", "unsupported address" },
        { "garbage", "unsupported address" },
        { "http://", "unsupported address" },
    };

    [Theory]
    [MemberData(nameof(FailingAddresses))]
    public void Every_failure_ends_done_with_an_error_no_clip_and_one_warning(string route, string reason)
    {
        // Both helpers are null except in their own case, and live to the end of the test because
        // the port must keep misbehaving while the load runs.
        using var blocker = route == "connect timeout" ? new FullBacklog() : null;
        using var resetter = route == "plain http to a server that resets" ? new LoopbackRudeServer(reset: true) : null;
        // Rows that need a special port are picked out first; the rest, complete addresses
        // included, go through Address.
        var address = blocker is not null ? $"http://127.0.0.1:{blocker.Port}/song.mp3"
            : resetter is not null ? $"http://127.0.0.1:{resetter.Port}/song.mp3"
            : route == "refused" ? $"http://127.0.0.1:{ClosedPort()}/song.mp3"
            : route == "plain http to the https server" ? $"http://127.0.0.1:{_servers.Https.Port}/good.mp3"
            : Address(route);
        var watch = Stopwatch.StartNew();

        using var loader = UrlLoader.Create(address, _log, OptionsFor(route));

        // Polling while it runs is harmless.
        Assert.Null(loader.IsDone ? null : loader.GetAudioClip(false, false));
        Assert.True(loader.Wait(_options.TotalTimeout + Generous), $"not done after {watch.Elapsed}");
        Assert.True(loader.IsDone);
        Assert.Contains(reason, loader.Error, StringComparison.Ordinal);
        Assert.Null(loader.GetAudioClip(false, false));
        Assert.Null(loader.GetAudioClip(false, true));
        // The warning names the address asked for, even where redirects led elsewhere, and repeats
        // the loader's error word for word.
        Assert.Equal([$"Audio load failed: {address}: {loader.Error}"], Warnings());
    }

    [Fact]
    public async Task Disposing_a_load_in_progress_ends_it_quietly()
    {
        // The long stall limit keeps the silent server from ending the load before the dispose
        // does.
        var loader = UrlLoader.Create(_servers.Http.Url("stall"), _log, _options with { StallTimeout = TimeSpan.FromSeconds(30) });
        await Task.Delay(100);
        Assert.False(loader.IsDone);

        loader.Dispose();

        // The wait completes normally after a dispose: cancelling shows up in Error, not as an
        // exception.
        await loader.WaitAsync().WaitAsync(Patience.Seconds(10));
        Assert.True(loader.IsDone);
        Assert.Equal("cancelled", loader.Error);
        Assert.Null(loader.GetAudioClip(false, false));
        // Unlike a failure, a cancelled load has an error but logs no warning.
        Assert.Empty(Warnings());
    }

    /// <summary>A case that tests a timeout gets that one short; every other limit stays generous.</summary>
    private UrlLoaderOptions OptionsFor(string route) => route switch
    {
        "connect timeout" => _options with { ConnectTimeout = TimeSpan.FromSeconds(0.5) },
        "http stall" or "http stall-body" or "https stall" => _options with { StallTimeout = TimeSpan.FromSeconds(1) },
        "http trickle" => _options with { TotalTimeout = TimeSpan.FromSeconds(2) },
        _ => _options,
    };

    private string Address(string route)
    {
        // Splits at the first space only: "https hop/3" gives the server "https" and the route
        // "hop/3". A row without a space, such as "garbage", is used as the address unchanged.
        var parts = route.Split(' ', 2);
        return parts.Length == 1 ? route : parts[0] == "https" ? _servers.Https.Url(parts[1]) : _servers.Http.Url(parts[1]);
    }

    private List<string> Warnings()
    {
        // Flushed first, so that entries the log still holds are in the sink before they are
        // counted.
        _log.Flush();
        return _sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing answers
        // there and a connection is refused at once.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => _log.Dispose();

    /// <summary>A listener that never accepts, with its queue filled, so new connections hang in the handshake.</summary>
    private sealed class FullBacklog : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = new();

        public FullBacklog()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Asks for the shortest queue, but the system may still hold a connection or more, so
            // the loop below fills it until one hangs.
            _listener.Listen(0);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            for (var i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before it connects, so that Dispose also closes the one left hanging.
                _fillers.Add(filler);
                // One that hangs found the queue full (a loaded machine may be slow to say a connection is made).
                if (!filler.ConnectAsync(IPAddress.Loopback, Port).Wait(Patience.Seconds(1)))
                {
                    return;
                }
            }
        }

        public int Port { get; }

        public void Dispose()
        {
            // The fillers hold their places in the queue until here; closing them earlier could
            // let the tested connection through.
            foreach (var filler in _fillers)
            {
                filler.Dispose();
            }

            _listener.Dispose();
        }
    }
}
