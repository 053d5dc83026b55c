/*
 * Provides the web side of the loader tests: an HTTP and an HTTPS server with routes for good
 * audio, wrong content, redirects, stalled or cut bodies and oversized replies. The constructor
 * encodes the track first because the routes capture its bytes, then registers a common set on
 * both servers and a few extra routes on one of them. Dispose releases the servers before the
 * certificate and the track folder.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace PhotoReel.Tests.Audio;

/// <summary>One plain and one TLS loopback server with the routes the loader tests use.</summary>
public sealed class LoopbackAudioServers : IDisposable
{
    private readonly AudioFixtures _fixtures = new();
    private readonly X509Certificate2 _certificate = LoopbackHttpServer.MakeCertificate();

    public LoopbackAudioServers()
    {
        var fixtures = _fixtures;
        var track = fixtures.Bytes(fixtures.Track("web.mp3", "-c:a libmp3lame -b:a 128k", 44100, 2, seconds: 2));
        var html = "<!DOCTYPE html><html><body>Page not found</body></html>"u8.ToArray();
        var big = new byte[2 * 1024 * 1024];
        Http = new LoopbackHttpServer();
        Https = new LoopbackHttpServer(_certificate);
        foreach (var server in new[] { Http, Https })
        {
            server.Route("good.mp3", 200, "audio/mpeg", track);
            server.Route("html", 200, "text/html; charset=utf-8", html);
            server.Route("html-as-audio", 200, "audio/mpeg", html);
            server.Route("missing", 404, "text/plain", "gone"u8.ToArray());
            // Redirects to itself, so following it never reaches a body.
            server.Route("loop", 302, "text/plain", [], "Location: /loop");
            for (var hop = 1; hop <= 9; hop++)
            {
                // The number in the address is the count of redirects: /hop/3 leads through /hop/2
                // and /hop/1 to the track.
                server.Route($"hop/{hop}", 302, "text/plain", [], hop == 1 ? "Location: /good.mp3" : $"Location: /hop/{hop - 1}");
            }

            // Sends not even a status line and waits until the token is cancelled.
            server.Route("stall", (_, ct) => Task.Delay(Timeout.Infinite, ct));
            // Promises the full length, sends 1000 bytes and then goes quiet without returning.
            server.Route("stall-body", async (stream, ct) =>
            {
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "audio/mpeg", track.Length, [], ct);
                await stream.WriteAsync(track.AsMemory(0, 1000), ct);
                await stream.FlushAsync(ct);
                await Task.Delay(Timeout.Infinite, ct);
            });
            // Sends the same 1000 bytes under the full declared length, but returns at once
            // instead of waiting.
            server.Route("cut", async (stream, ct) =>
            {
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "audio/mpeg", track.Length, [], ct);
                await stream.WriteAsync(track.AsMemory(0, 1000), ct);
            });
            // Progress never stops for long, so a timeout that restarts with each byte would not
            // fire. About 32,000 bytes at 300 ms apiece would take over two hours.
            server.Route("trickle", async (stream, ct) =>
            {
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "audio/mpeg", track.Length, [], ct);
                for (var i = 0; i < track.Length; i++)
                {
                    await stream.WriteAsync(track.AsMemory(i, 1), ct);
                    await stream.FlushAsync(ct);
                    await Task.Delay(300, ct);
                }
            });
            server.Route("big-declared", 200, "audio/mpeg", big);
            // No length is given in the head, so a size limit can act only while the body is being
            // read.
            server.Route("big-undeclared", async (stream, ct) =>
            {
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "audio/mpeg", null, [], ct);
                await stream.WriteAsync(big, ct);
            });
        }

        // Leads from TLS to plain HTTP, so it exists on the HTTPS server alone and needs the other
        // server's address.
        Https.Route("to-http", 302, "text/plain", [], $"Location: {Http.Url("good.mp3")}");

        // 3 kB on the wire, 8 MB once unpacked.
        using var packed = new MemoryStream();
        // Disposing the gzip stream writes its final block, so the packed bytes are read only
        // after this block.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(new byte[8 * 1024 * 1024]);
        }

        Http.Route("gzip-bomb", 200, "audio/mpeg", packed.ToArray(), "Content-Encoding: gzip");

        // A signed address: served only with its query string intact.
        Http.Route("signed.mp3", async (stream, ct) => await LoopbackHttpServer.WriteAsync(stream, 200, "audio/mpeg", track, [], ct));
    }

    public LoopbackHttpServer Http { get; }

    public LoopbackHttpServer Https { get; }

    /// <summary>
    /// Accepts a certificate by its hash alone and ignores the chain and policy errors, which a
    /// self-made certificate would raise. A null certificate matches nothing and is refused.
    /// </summary>
    public RemoteCertificateValidationCallback TrustsTestCertificate =>
        (_, certificate, _, _) => certificate?.GetCertHashString() == _certificate.GetCertHashString();

    public void Dispose()
    {
        Http.Dispose();
        Https.Dispose();
        _certificate.Dispose();
        _fixtures.Dispose();
    }
}
