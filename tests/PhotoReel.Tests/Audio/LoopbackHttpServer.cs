/*
 * Listens on loopback from the moment it is constructed: a background loop accepts connections and
 * gives each one its own task, which does the TLS handshake if there is a certificate, reads the
 * request head and runs the handler registered for that path. Handlers write raw bytes to the
 * stream, so a route can stall, cut off or misstate its answer. Routes may be added while the loop
 * runs, but a path requested before it is registered gets a 404. One cancellation source, fired by
 * Dispose, ends both the loop and any handler still waiting on its token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace PhotoReel.Tests.Audio;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port chosen by the system) whose routes misbehave on
/// purpose. One request per connection; with a certificate it speaks TLS.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> _routes = new();
    /// <summary>
    /// Clients stay here until Dispose, even after they are served, so that it can also close the
    /// sockets of handlers that still hang.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
        // The system picks the port when the listener starts, so this must come after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>Every request target received, query strings included.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>
    /// Url and Route both reduce the path to one leading slash, so "good.mp3" and "/good.mp3" reach
    /// the same handler.
    /// </summary>
    public string Url(string path) => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Serves <paramref name="path"/> (exact, without the query) with <paramref name="respond"/>.</summary>
    public void Route(string path, Func<Stream, CancellationToken, Task> respond) => _routes["/" + path.TrimStart('/')] = respond;

    public void Route(string path, int status, string contentType, byte[] body, params string[] extraHeaders) =>
        Route(path, (stream, ct) => WriteAsync(stream, status, contentType, body, extraHeaders, ct));

    /// <summary>
    /// A null contentLength leaves the header out, so the client can only tell the end of the body
    /// by the connection closing. The length is not checked against what the handler sends later.
    /// </summary>
    public static async Task WriteHeadAsync(Stream stream, int status, string? contentType, long? contentLength, IEnumerable<string> extraHeaders, CancellationToken ct)
    {
        // The reason phrase goes by range only: 200 gives "OK", 302 "Found", and everything from
        // 400 up "Not Found".
        var head = new StringBuilder($"HTTP/1.1 {status} {(status < 300 ? "OK" : status < 400 ? "Found" : "Not Found")}\r\nConnection: close\r\n");
        if (contentType is not null)
        {
            head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        }

        if (contentLength is not null)
        {
            head.Append("Content-Length: ").Append(contentLength.Value).Append("\r\n");
        }

        foreach (var header in extraHeaders)
        {
            head.Append(header).Append("\r\n");
        }

        // The extra line break is the blank line that ends the head. Flushing here lets the client
        // see the head even if the handler then sends no body.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), ct);
        await stream.FlushAsync(ct);
    }

    public static async Task WriteAsync(Stream stream, int status, string contentType, byte[] body, IEnumerable<string> extraHeaders, CancellationToken ct)
    {
        await WriteHeadAsync(stream, status, contentType, body.Length, extraHeaders, ct);
        await stream.WriteAsync(body, ct);
        await stream.FlushAsync(ct);
    }

    /// <summary>A certificate for 127.0.0.1 that only the tests trust.</summary>
    public static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by address, so the address has to be among the certificate's alternative
        // names for the host check to match.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives a certificate that carries its own private key, so it stays
        // usable after key and certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _clients.Add(client);
            // Not awaited, so a route that stalls does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var ct = _stop.Token;
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, ct);
                stream = tls;
            }

            var path = await ReadRequestPathAsync(stream, ct);
            if (path is not null && _routes.TryGetValue(path, out var respond))
            {
                await respond(stream, ct);
            }
            else if (path is not null)
            {
                await WriteAsync(stream, 404, "text/plain", "no such route"u8.ToArray(), [], ct);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // The client gave up, which is often the point of the route.
        }
        finally
        {
            // Closing the connection also marks the end of a body sent without a Content-Length.
            client.Dispose();
        }
    }

    /// <summary>
    /// Returns the path without its query, or null if the client closes early, the request line has
    /// fewer than two parts, or 16384 bytes pass without a blank line. On null, ServeAsync closes
    /// the connection without an answer.
    /// </summary>
    private async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken ct)
    {
        var received = new List<byte>();
        var one = new byte[1];
        while (received.Count < 16384)
        {
            // Reading one byte at a time stops exactly at the blank line, so nothing after the
            // head is consumed.
            if (await stream.ReadAsync(one, ct) == 0)
            {
                return null;
            }

            received.Add(one[0]);
            var n = received.Count;
            if (n >= 4 && received[n - 4] == '\r' && received[n - 3] == '\n' && received[n - 2] == '\r' && received[n - 1] == '\n')
            {
                var requestLine = Encoding.ASCII.GetString(received.ToArray()).Split("\r\n")[0].Split(' ');
                if (requestLine.Length < 2)
                {
                    return null;
                }

                // For "GET /a.mp3?x=1 HTTP/1.1" the queue gets "/a.mp3?x=1" and the route lookup
                // gets "/a.mp3".
                Targets.Enqueue(requestLine[1]);
                return requestLine[1].Split('?')[0];
            }
        }

        return null;
    }

    public void Dispose()
    {
        // Cancelling first releases handlers that wait on the token; closing the sockets then ends
        // those blocked on the network.
        _stop.Cancel();
        _listener.Dispose();
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        _stop.Dispose();
    }
}
