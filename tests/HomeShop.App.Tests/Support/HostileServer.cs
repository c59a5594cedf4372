using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HomeShop.App.Tests.Support;

/// <summary>
/// A server on 127.0.0.1 that answers every request with exactly the bytes of <see cref="Answer"/>
/// and then closes the connection, so a test can send what no well-behaved HTTP server would:
/// a wrong length, a broken chunk, a charset nobody decodes, a status line of garbage.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public HostileServer()
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    /// <summary>The raw bytes sent back, status line and headers included.</summary>
    public byte[] Answer { get; set; } = Array.Empty<byte>();

    public int Requests => _requests;
    private int _requests;

    /// <summary>A complete answer with a correct Content-Length.</summary>
    public static byte[] Http(string body, string contentType = "application/json; charset=utf-8", int status = 200, string extraHeaders = "") =>
        Http(Encoding.UTF8.GetBytes(body), contentType, status, extraHeaders);

    public static byte[] Http(byte[] body, string contentType, int status = 200, string extraHeaders = "")
    {
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n");
        return head.Concat(body).ToArray();
    }

    public static byte[] Raw(string text) => Encoding.UTF8.GetBytes(text);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequestAsync(stream);
                Interlocked.Increment(ref _requests);
                await stream.WriteAsync(Answer, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // the client gave up first; that is its right
            }
        }
    }

    /// <summary>Reads the head and as much body as it announced, so the client is done sending.</summary>
    private static async Task ReadRequestAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 64 * 1024 && !(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return;
            seen.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(seen.ToArray());
        var length = head.Split("\r\n")
            .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim())).FirstOrDefault();
        var body = new byte[Math.Min(length, 1 << 20)];
        for (int read = 0; read < body.Length;)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return;
            read += n;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
