/*
 * Gives the web client tests a real HTTP peer on the local machine. The constructor starts
 * listening and launches an accept loop, which hands each connection to its own task. That task
 * reads one request, queues it in Requests, asks Handler for a Reply, waits out any delay, writes
 * the answer and closes the connection. Dispose cancels the token shared by these tasks and stops
 * the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HomeShop.Engine.Tests.Platform;

/// <summary>One request as it arrived on the wire.</summary>
public sealed class RecordedRequest
{
    public required string Method { get; init; }
    public required string Target { get; init; }
    public required List<KeyValuePair<string, string>> Headers { get; init; }
    public required byte[] Body { get; init; }

    /// <summary>
    /// Decodes as UTF-8, so compare Body itself when the content is binary.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// The pair is a struct, so a missing header yields a default pair whose Value is null. With
    /// repeated headers the first one wins.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    public bool HasHeader(string name) =>
        Headers.Any(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>What the server answers.</summary>
public sealed record Reply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    /// <summary>Send the body without a Content-Length, ended by closing the connection.</summary>
    public bool WithoutLength { get; init; }
    /// <summary>
    /// Waited after Handler has returned and before the first byte of the answer is sent.
    /// </summary>
    public TimeSpan Delay { get; init; }
    public string? Location { get; init; }

    public static Reply Redirect(int status, string location) => new(status, Array.Empty<byte>()) { Location = location };

    public static Reply Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body));
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 that records every request byte for byte and answers
/// with <see cref="Handler"/>; one request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side. The real
    /// number is known once Start has run, which is why Port asks the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<RecordedRequest, Reply>? handler = null)
    {
        Handler = handler ?? (_ => Reply.Text(200, "{}"));
        _listener.Start();
        // Not awaited: the loop runs in the background until Dispose and ends itself when
        // accepting fails.
        _ = AcceptLoopAsync();
    }

    /// <summary>
    /// Read anew for each request, so a test may replace it after construction. It runs on the
    /// serving task, not on the test's own flow.
    /// </summary>
    public Func<RecordedRequest, Reply> Handler { get; set; }
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Fails the test unless exactly one request has been recorded so far.
    /// </summary>
    public RecordedRequest Single()
    {
        Assert.Single(Requests);
        Requests.TryPeek(out var request);
        return request!;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token makes the pending accept throw, which is how the loop normally
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer does not hold up the next connection.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // Recorded before Handler runs, so the request can be inspected even if the answer
                // is never delivered.
                Requests.Enqueue(request);
                var reply = Handler(request);
                if (reply.Delay > TimeSpan.Zero)
                    await Task.Delay(reply.Delay, _stop.Token);
                await WriteReplyAsync(stream, reply);
            }
            catch (Exception)
            {
                // The client went away (a timeout test) or the server is stopping.
            }
        }
    }

    private async Task<RecordedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var head = new MemoryStream();
        // Reading the head one byte at a time guarantees that nothing after the blank line is
        // consumed, so the stream then stands at the first body byte.
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                throw new IOException("connection closed in the header");
            head.WriteByte(one[0]);
        }
        // Latin-1 maps each byte to one character, so no header byte is lost. The empty entries
        // left by the closing blank line are dropped.
        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /new HTTP/1.1" gives the method at index 0 and the target at index 1.
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(l => KeyValuePair.Create(l[..l.IndexOf(':')].Trim(), l[(l.IndexOf(':') + 1)..].Trim()))
            .ToList();
        // The body is measured by Content-Length alone; without that header it is recorded as
        // empty.
        int length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = new byte[length];
        int read = 0;
        // One read may return fewer bytes than asked for, so reading goes on until the declared
        // length is filled. A read of 0 means the client closed early.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) throw new IOException("connection closed in the body");
            read += n;
        }
        return new RecordedRequest { Method = start[0], Target = start[1], Headers = headers, Body = body };
    }

    private static bool EndsWithBlankLine(MemoryStream head)
    {
        // GetBuffer avoids copying the head for each byte, but the array can be longer than the
        // data, so positions count back from Length.
        var b = head.GetBuffer();
        long n = head.Length;
        return n >= 4 && b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    private async Task WriteReplyAsync(NetworkStream stream, Reply reply)
    {
        var head = new StringBuilder()
            .Append($"HTTP/1.1 {reply.Status} {ReasonPhrase(reply.Status)}\r\n")
            .Append($"Content-Type: {reply.ContentType}\r\n")
            .Append("Connection: close\r\n");
        if (reply.Location != null)
            head.Append($"Location: {reply.Location}\r\n");
        // Without a length the client learns where the body ends when ServeAsync disposes the
        // connection.
        if (!reply.WithoutLength)
            head.Append($"Content-Length: {reply.Body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        await stream.WriteAsync(reply.Body, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
