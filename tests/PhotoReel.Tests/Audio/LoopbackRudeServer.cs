using System.Net;
using System.Net.Sockets;

namespace PhotoReel.Tests.Audio;

/// <summary>
/// A loopback server that takes connections and never answers them: it resets each one once the
/// request is in (what a secure server does with a plain request), or holds it open in silence.
/// </summary>
public sealed class LoopbackRudeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _held = [];
    private readonly bool _reset;

    /// <param name="reset">Reset each connection; otherwise hold it open until disposed.</param>
    public LoopbackRudeServer(bool reset)
    {
        _reset = reset;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }

            if (!_reset)
            {
                lock (_held)
                {
                    _held.Add(client);
                }

                continue;
            }

            try
            {
                await client.ReceiveAsync(new byte[4096]);
                client.LingerState = new LingerOption(true, 0); // closing now sends a reset
            }
            catch (SocketException)
            {
            }

            client.Dispose();
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_held)
        {
            _held.ForEach(s => s.Dispose());
        }
    }
}
