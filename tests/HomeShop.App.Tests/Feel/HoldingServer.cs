using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// A server on 127.0.0.1 that accepts connections, reads what comes, and holds its answer until
/// <see cref="Release"/>: the slow or hung server a shopper meets on a bad network.
/// </summary>
public sealed class HoldingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public HoldingServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get { lock (_held) return _held.Count; } }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(client);
                // Drain the request so the client's send completes; the answer waits.
                _ = client.GetStream().ReadAsync(new byte[64 * 1024], _stop.Token).AsTask();
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Answers every held request with <paramref name="json"/>.</summary>
    public void Release(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        lock (_held)
        {
            foreach (var client in _held)
            {
                var stream = client.GetStream();
                stream.Write(head);
                stream.Write(body);
                stream.Flush();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var client in _held) client.Dispose();
    }
}
