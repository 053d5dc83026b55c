/*
 * Performs one GET download for the audio loader, copying the response body into a stream the
 * caller supplies and owns. FetchAsync sets up the client and the timers,
 * FetchFollowingRedirectsAsync walks the chain of addresses and checks each answer's headers, and
 * ReadBodyAsync copies the final body. One stall timer is passed through all of them and restarted
 * before each wait on the network. Refusals are thrown as AudioLoadException where they are found,
 * while cancellations and transport errors travel up to FetchAsync, which turns them into the same
 * exception with a readable reason. After a failure the destination may already hold part of the
 * file.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Downloads a file into a stream with hard limits: connect time, stall time, total time, size and
/// redirects. Redirects are followed here rather than by the handler so that each refusal can say why.
/// </summary>
internal static class HttpAudioFetcher
{
    /// <summary>
    /// Largest single read, and so the most by which the byte count can pass the cap before the
    /// download is refused. It stays under the 85,000 bytes at which .NET puts an array on the
    /// large object heap.
    /// </summary>
    private const int ReadBlock = 81920;

    /// <summary>
    /// Completes normally only when the body has been read to its end. The catch blocks work out
    /// the reason from which token fired and from the exception type, so their order matters.
    /// </summary>
    public static async Task FetchAsync(Uri address, UrlLoaderOptions options, Stream destination, CancellationToken cancellationToken)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        };
        if (options.CertificateValidation is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = options.CertificateValidation;
        }

        // HttpClient's own limit of 100 s is switched off. It would cancel without touching the
        // tokens below, and the catch would then report it as a failed connect.
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        // The tokens form a chain: the caller's cancels total, and total cancels stall. Passing
        // stall.Token to each network call is therefore enough to obey all three.
        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        total.CancelAfter(options.TotalTimeout);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(total.Token);

        try
        {
            await FetchFollowingRedirectsAsync(client, address, options, destination, stall).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex)
        {
            // Tested from the outermost token inwards, because a cancelled caller also leaves
            // total and stall cancelled. Asking stall first would report every cancellation as a
            // stalled server.
            if (cancellationToken.IsCancellationRequested)
            {
                throw new AudioLoadException("cancelled", ex);
            }

            if (total.IsCancellationRequested)
            {
                throw new AudioLoadException($"download not finished within {Seconds(options.TotalTimeout)}", ex);
            }

            if (stall.IsCancellationRequested)
            {
                throw new AudioLoadException($"server stalled (no data for {Seconds(options.StallTimeout)})", ex);
            }

            // None of the tokens fired, so the cancellation came from the handler's own
            // ConnectTimeout.
            throw new AudioLoadException($"could not connect within {Seconds(options.ConnectTimeout)}", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new AudioLoadException(Describe(ex, options, address), ex);
        }
        catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            // HttpIOException derives from IOException, so this clause has to stand before the
            // general one.
            throw new AudioLoadException("connection closed before the whole file arrived", ex);
        }
        catch (IOException ex)
        {
            throw new AudioLoadException("connection broke off: " + ex.Message, ex);
        }
    }

    private static async Task FetchFollowingRedirectsAsync(HttpClient client, Uri address, UrlLoaderOptions options, Stream destination, CancellationTokenSource stall)
    {
        var current = address;
        // Counts the redirects already followed. With MaxRedirects at 2, the answers seen at 0 and
        // 1 are followed and a third redirect is refused.
        for (var redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            request.Headers.UserAgent.Add(new ProductInfoHeaderValue("PhotoReel", "1.0"));
            request.Headers.Accept.ParseAdd("audio/*, application/ogg, */*;q=0.5");

            // Restarts the countdown for this hop; it covers connecting as well as waiting for the
            // headers.
            stall.CancelAfter(options.StallTimeout);
            // Returns once the headers are in, so status, type and length can be judged before any
            // body is read, and the body is not buffered in memory.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                current = NextHop(current, response, redirects, options);
                continue;
            }

            if (status is < 200 or > 299)
            {
                throw new AudioLoadException($"HTTP {status} {response.ReasonPhrase}".TrimEnd());
            }

            // Only a declared HTML type is refused. A missing or generic type passes, since
            // servers often mislabel audio.
            var mediaType = response.Content.Headers.ContentType?.MediaType;
            if (string.Equals(mediaType, "text/html", StringComparison.OrdinalIgnoreCase)
                || string.Equals(mediaType, "application/xhtml+xml", StringComparison.OrdinalIgnoreCase))
            {
                throw new AudioLoadException("not an audio file (the server sent an HTML page)");
            }

            var length = response.Content.Headers.ContentLength;
            // An absent length compares as false and passes, as happens with chunked or
            // decompressed bodies; ReadBodyAsync then enforces the cap by counting.
            if (length > MaxBytes(options))
            {
                throw new AudioLoadException(TooLarge(options));
            }

            await ReadBodyAsync(response, options, destination, stall).ConfigureAwait(false);
            return;
        }
    }

    private static Uri NextHop(Uri current, HttpResponseMessage response, int redirectsSoFar, UrlLoaderOptions options)
    {
        if (redirectsSoFar >= options.MaxRedirects)
        {
            throw new AudioLoadException($"too many redirects (more than {options.MaxRedirects})");
        }

        var location = response.Headers.Location
            ?? throw new AudioLoadException($"HTTP {(int)response.StatusCode} redirect without a Location");
        // A relative Location such as "b.mp3" is resolved against the hop that sent it, not
        // against the first address.
        var next = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
        {
            throw new AudioLoadException("redirect to an unsupported address refused");
        }

        // Only the step down is refused; http to https is followed.
        if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
        {
            throw new AudioLoadException("redirect from https to http refused");
        }

        return next;
    }

    /// <summary>
    /// Copies the body, counting the bytes as they arrive (after any decompression), so an endless
    /// body or a compression bomb is refused at the cap without ever being held in memory.
    /// </summary>
    private static async Task ReadBodyAsync(HttpResponseMessage response, UrlLoaderOptions options, Stream destination, CancellationTokenSource stall)
    {
        stall.CancelAfter(options.StallTimeout);
        var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            var block = new byte[ReadBlock];
            long total = 0;
            while (true)
            {
                // Restarted for each block, so a slow but steady server is held only to the total
                // time. The same countdown also covers writing the block out.
                stall.CancelAfter(options.StallTimeout);
                var n = await body.ReadAsync(block, stall.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                total += n;
                // Checked before the write, so the destination never receives more than the cap; a
                // body of exactly that size is accepted.
                if (total > MaxBytes(options))
                {
                    throw new AudioLoadException(TooLarge(options));
                }

                // Caught here because a full disk also raises IOException, which FetchAsync would
                // otherwise blame on the connection.
                try
                {
                    await destination.WriteAsync(block.AsMemory(0, n), stall.Token).ConfigureAwait(false);
                }
                catch (IOException ex)
                {
                    throw new AudioLoadException(TemporaryFolderProblem(ex), ex);
                }
            }
        }
    }

    /// <summary>A track's copy that the temporary folder would not take (missing, full, not ours): said as the folder's fault.</summary>
    internal static string TemporaryFolderProblem(Exception ex) =>
        $"the temporary folder {Scene.UserText.Path(Path.GetTempPath().TrimEnd('/'))} takes no copy of the track ({ex.Message}): make room there, or set TMPDIR to another folder";

    /// <summary>
    /// Goes from the most specific evidence to the least: the inner exception first, then
    /// HttpRequestError, and finally the raw messages.
    /// </summary>
    private static string Describe(HttpRequestException ex, UrlLoaderOptions options, Uri address)
    {
        // What a TLS port does with a plain request: close at once, or answer with a TLS record.
        var tlsHint = address.Scheme == Uri.UriSchemeHttp ? " (a secure server asked with http:// instead of https://?)" : string.Empty;
        if (ex.InnerException is TimeoutException)
        {
            return $"could not connect within {Seconds(options.ConnectTimeout)}";
        }

        if (ex.InnerException is SocketException socket)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found",
                SocketError.TimedOut => $"could not connect within {Seconds(options.ConnectTimeout)}",
                SocketError.ConnectionReset => "the server reset the connection without answering" + tlsHint,
                _ => "cannot connect: " + socket.Message,
            };
        }

        // A reset while the request was sent or the answer awaited comes wrapped in the transport's IOException.
        if (ex.InnerException?.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return "the server reset the connection without answering" + tlsHint;
        }

        return ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "host not found",
            HttpRequestError.SecureConnectionError => "secure connection failed: " + (ex.InnerException?.Message ?? ex.Message),
            HttpRequestError.ResponseEnded => "the server closed the connection without answering" + tlsHint,
            HttpRequestError.InvalidResponse => "the server's answer is not HTTP" + tlsHint,
            _ => ex.InnerException is { } inner ? ex.Message + " " + inner.Message : ex.Message,
        };
    }

    /// <summary>The cap, and never more than one array can hold.</summary>
    internal static long MaxBytes(UrlLoaderOptions options) => Math.Min(options.MaxBytes, Array.MaxLength);

    /// <summary>
    /// Whole megabytes are rounded down, so a cap of 5.5 MB reads as 5 MB; below 1 MB the exact
    /// byte count is given.
    /// </summary>
    internal static string TooLarge(UrlLoaderOptions options) =>
        options.MaxBytes >= 1024 * 1024
            ? $"file larger than the {options.MaxBytes / (1024 * 1024)} MB limit"
            : $"file larger than the {options.MaxBytes} byte limit";

    private static string Seconds(TimeSpan span) => $"{span.TotalSeconds:0.##} s";
}
