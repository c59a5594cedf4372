/*
 * Hosts a real HTTP server on the loopback address so that a test can send with the app's own
 * client and then look at what arrived. StartAsync builds the server and fills in BaseUrl. For
 * each request HandleAsync reads the whole body, lets ParseFormAsync turn a form into parts,
 * queues the record, and only then asks Files and, if that gives null, Reply for the answer. A
 * client that has its answer therefore finds its request already in Requests. The handler runs on
 * server threads, which is why the queue is a concurrent one and why the two delegates must not
 * count on the test's own thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace HomeShop.App.Tests.Support;

/// <summary>One part of a received form, in the order it arrived.</summary>
public sealed record FormPart(string Name, string Value, string FileName = null, string ContentType = null, byte[] Bytes = null);

/// <summary>One request as the shop server received it.</summary>
public sealed class ReceivedRequest
{
    public string Method;
    public string Path;
    /// <summary>
    /// Header names compare without regard to case, as in HTTP, so a lookup of "token" also finds
    /// "Token".
    /// </summary>
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body;
    public List<FormPart> Form = new();

    public string BodyText => Encoding.UTF8.GetString(Body);
    public string ContentType => Headers.GetValueOrDefault("Content-Type");
    /// <summary>
    /// The first part of that name wins. The result is null when the field was not sent, which a
    /// test can tell from "", a field sent empty.
    /// </summary>
    public string Field(string name) => Form.FirstOrDefault(p => p.Name == name)?.Value;
}

/// <summary>
/// A shop server on 127.0.0.1 that records every request, forms parsed in arrival order, and
/// answers with <see cref="Reply"/>.
/// </summary>
public sealed class RecordingShop : IAsyncDisposable
{
    public const string Success = "{\"code\":1,\"msg\":\"success\",\"time\":\"1700000000\",\"data\":null}";

    private readonly WebApplication _app;

    /// <summary>
    /// Private, so that a shop comes only from StartAsync, which has BaseUrl set before anyone gets
    /// the object.
    /// </summary>
    private RecordingShop(WebApplication app) { _app = app; }

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();
    public Func<ReceivedRequest, (int Status, string Body)> Reply { get; set; } = _ => (200, Success);

    /// <summary>Files (pictures) by request: a non-null answer is sent as it is instead of <see cref="Reply"/>.</summary>
    public Func<ReceivedRequest, (string ContentType, byte[] Body)?> Files { get; set; } = _ => null;
    public string BaseUrl { get; private set; }

    /// <summary>
    /// Null before the first request. The order is that of queueing, after body and form were read,
    /// so requests sent at the same time may stand in either order.
    /// </summary>
    public ReceivedRequest Last => Requests.LastOrDefault();

    /// <summary>
    /// Starts the shop and waits for it: for a test class's constructor, which sets up the app in
    /// the flow its tests run in (an async set-up's app session would not reach them).
    /// </summary>
    public static RecordingShop Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    public static async Task<RecordingShop> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so shops of test classes that run side by side
        // do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var shop = new RecordingShop(app);
        // Registers the handler for all paths and returns at once; it has to come before the
        // server starts.
        app.Run(shop.HandleAsync);
        await app.StartAsync();
        // The port that was picked is known only once the server has started, so the address is
        // read after StartAsync.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        shop.BaseUrl = addresses.First().TrimEnd('/');
        return shop;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var buffer = new MemoryStream();
        // The request stream can be read only once, so it is copied first; the recorded body and
        // the form parser both work from the copy.
        await request.Body.CopyToAsync(buffer);
        var received = new ReceivedRequest
        {
            Method = request.Method,
            Path = request.Path.Value,
            Body = buffer.ToArray(),
        };
        foreach (var header in request.Headers)
            received.Headers[header.Key] = header.Value.ToString();
        // A malformed form throws here, so that request is neither queued nor answered through
        // Reply.
        await ParseFormAsync(received);
        Requests.Enqueue(received);

        // The status stays at the default 200 for a file, and Reply is not called.
        if (Files(received) is { } file)
        {
            context.Response.ContentType = file.ContentType;
            await context.Response.Body.WriteAsync(file.Body);
            return;
        }
        var (status, body) = Reply(received);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(body);
    }

    private static async Task ParseFormAsync(ReceivedRequest received)
    {
        string type = received.ContentType ?? "";
        if (type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var pair in received.BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Cuts at the first '=' only: "sign=ab==" gives "sign" and "ab==". A name without
                // '=' gets the value "".
                var kv = pair.Split('=', 2);
                // The plus signs must become spaces before unescaping, or an escaped plus would be
                // lost too: "a+b%2Bc" becomes "a b+c".
                string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
                received.Form.Add(new FormPart(Decode(kv[0]), kv.Length > 1 ? Decode(kv[1]) : ""));
            }
        }
        else if (type.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            // The boundary may stand in quotes in the header, but the reader needs it bare.
            string boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(type).Boundary).Value;
            var reader = new MultipartReader(boundary, new MemoryStream(received.Body));
            for (var section = await reader.ReadNextSectionAsync(); section != null; section = await reader.ReadNextSectionAsync())
            {
                var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                using var part = new MemoryStream();
                await section.Body.CopyToAsync(part);
                byte[] bytes = part.ToArray();
                // Value is the content read as UTF-8, which is of use for text fields only; for a
                // picture compare Bytes. FileName stays null for a part sent without one.
                received.Form.Add(new FormPart(
                    HeaderUtilities.RemoveQuotes(disposition.Name).Value,
                    Encoding.UTF8.GetString(bytes),
                    HeaderUtilities.RemoveQuotes(disposition.FileName).Value,
                    section.ContentType,
                    bytes));
            }
        }
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
