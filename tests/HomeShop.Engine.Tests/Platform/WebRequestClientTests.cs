/*
 * Tests the HTTP client end to end over loopback sockets, with a local server whose handler
 * chooses the reply and which records what arrived. Most tests set a handler, await a send, then
 * check the response, the recorded request or both. Failures are expected as response values with
 * an error kind; cancellation and refused headers are the cases that throw. Callback sends differ
 * from awaited ones: their completions go into a queue that the test drains by hand. The picture
 * tests add decoding and the limits on bytes and pixels.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using HomeShop.Engine.Platform;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Platform;

public sealed class WebRequestClientTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    // Stands in for the frame loop: completions wait here until the test runs them.
    private readonly BlockingCollection<Action> _frameLoop = new();
    private readonly WebRequestClient _client;

    public WebRequestClientTests()
    {
        // The client gets only the queue's Add, so a completion runs when a test takes it out and
        // calls it. Awaited sends must not depend on this queue, as nothing drains it for them.
        _client = new WebRequestClient(_frameLoop.Add);
    }

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task Raw_post_sends_utf8_body_and_headers()
    {
        var request = WebRequest.Post(_server.Url("/order/created"), "{\"name\":\"沙发\"}")
            .SetRequestHeader("Content-Type", "application/json")
            .SetRequestHeader("token", "abc123");

        var response = await _client.SendAsync(request);

        Assert.True(response.Succeeded, response.Error);
        var got = _server.Single();
        Assert.Equal("POST", got.Method);
        Assert.Equal("/order/created", got.Target);
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.Equal("abc123", got.Header("token"));
        Assert.Equal("{\"name\":\"沙发\"}", got.BodyText);
    }

    /// <summary>
    /// An empty string must count as no body at all, yet the header the caller set still has to
    /// arrive. A chunked transfer of zero bytes would show up as Transfer-Encoding.
    /// </summary>
    [Fact]
    public async Task Empty_raw_body_sends_no_body_but_keeps_content_type()
    {
        var request = WebRequest.Post(_server.Url("/home/index"), "")
            .SetRequestHeader("Content-Type", "application/json");

        await _client.SendAsync(request);

        var got = _server.Single();
        Assert.Empty(got.Body);
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.False(got.HasHeader("Transfer-Encoding"));
    }

    [Fact]
    public async Task Url_encoded_form_keeps_field_order_and_duplicates()
    {
        // The password holds a space and both form separators, so missing escaping would break the
        // field apart. The repeated tag would lose a value if fields were kept in a dictionary.
        var form = new WebForm()
            .AddField("mobile", "13800000000")
            .AddField("password", "a b&c=d")
            .AddField("tag", "一")
            .AddField("tag", "二");

        await _client.SendAsync(WebRequest.Post(_server.Url("/login/login"), form).SetRequestHeader("token", "t"));

        var got = _server.Single();
        Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));
        Assert.Equal("t", got.Header("token"));
        // Splitting comes before decoding, since an escaped & or = would otherwise become a
        // separator. UrlDecode reads both + and %20 as a space, so either encoding passes.
        var fields = got.BodyText.Split('&')
            .Select(p => p.Split('='))
            .Select(kv => (System.Net.WebUtility.UrlDecode(kv[0]), System.Net.WebUtility.UrlDecode(kv[1])))
            .ToList();
        Assert.Equal(new[] { ("mobile", "13800000000"), ("password", "a b&c=d"), ("tag", "一"), ("tag", "二") }, fields);
    }

    /// <summary>
    /// Unlike an empty raw body, an empty form sets its own content type without the caller asking
    /// for it.
    /// </summary>
    [Fact]
    public async Task Empty_form_is_sent_url_encoded_with_no_fields()
    {
        await _client.SendAsync(WebRequest.Post(_server.Url("/home/index"), new WebForm()));

        var got = _server.Single();
        Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));
        Assert.Empty(got.Body);
    }

    [Fact]
    public async Task Multipart_form_sends_file_part_then_fields_in_order_added()
    {
        // The bytes are not valid UTF-8 and include zeros, so passing them through a string would
        // change them.
        byte[] picture = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 1, 2, 3 };
        var form = new WebForm()
            .AddFile("image", picture, "test.jpg", "image/png")
            .AddField("id", "42");

        await _client.SendAsync(WebRequest.Post(_server.Url("/user/upload"), form));

        var got = _server.Single();
        var contentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(got.Header("Content-Type")!);
        Assert.Equal("multipart/form-data", contentType.MediaType);
        // The boundary may be quoted in the header but never is in the body, so the quotes are
        // trimmed before searching.
        string boundary = contentType.Parameters.Single(p => p.Name == "boundary").Value!.Trim('"');

        var parts = SplitMultipart(got.Body, boundary);
        Assert.Equal(2, parts.Count);
        // Quotes are removed so that both name=image and name="image" are accepted.
        Assert.Contains("name=image", parts[0].head.Replace("\"", ""));
        Assert.Contains("filename=test.jpg", parts[0].head.Replace("\"", ""));
        // The file name ends in .jpg, so this type can only come from the caller's argument, not
        // from the extension.
        Assert.Contains("Content-Type: image/png", parts[0].head);
        Assert.Equal(picture, parts[0].body);
        Assert.Contains("name=id", parts[1].head.Replace("\"", ""));
        Assert.Equal("42", Encoding.UTF8.GetString(parts[1].body));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("DELETE")]
    public async Task Get_and_delete_reach_the_server_with_headers(string method)
    {
        _server.Handler = _ => Reply.Text(200, "{\"msg\":\"success\"}");
        string url = _server.Url("/goods/info?id=7");
        var request = method == "GET" ? WebRequest.Get(url) : WebRequest.Delete(url);
        request.SetRequestHeader("token", "xyz");

        var response = await _client.SendAsync(request);

        Assert.True(response.Succeeded);
        Assert.Equal(200, response.ResponseCode);
        Assert.Equal("{\"msg\":\"success\"}", response.Text);
        var got = _server.Single();
        Assert.Equal(method, got.Method);
        Assert.Equal("/goods/info?id=7", got.Target);
        Assert.Equal("xyz", got.Header("token"));
        Assert.Empty(got.Body);
    }

    /// <summary>
    /// A status of 500 still means a full exchange took place, so the code and body stay readable
    /// and the failure is not counted as a network error.
    /// </summary>
    [Fact]
    public async Task Http_500_is_an_http_error_result_that_keeps_the_body()
    {
        _server.Handler = _ => Reply.Text(500, "服务器错误");

        var response = await _client.SendAsync(WebRequest.Post(_server.Url("/x"), new WebForm()));

        Assert.False(response.Succeeded);
        Assert.True(response.IsHttpError);
        Assert.False(response.IsNetworkError);
        Assert.Equal(500, response.ResponseCode);
        Assert.Equal("服务器错误", response.Text);
        Assert.Contains("500", response.Error);
    }

    [Fact]
    public async Task Connection_refused_is_a_network_error_result()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // that nobody listens on, so the connection is refused.
        var closed = new TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var response = await _client.SendAsync(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.True(response.IsNetworkError);
        Assert.False(response.IsHttpError);
        Assert.Equal(WebError.ConnectionFailed, response.ErrorKind);
        // Zero stands for no HTTP status, since no reply was received.
        Assert.Equal(0, response.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", response.Error);
    }

    [Fact]
    public async Task A_peer_that_resets_each_connection_as_it_is_made_is_a_network_error_result_every_time()
    {
        // As a listening socket handed over but never served does: accepted, then reset at once.
        // The handler may then fail asking the dead socket for its far end, outside its own exceptions.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var resetting = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = await listener.AcceptSocketAsync(stop.Token);
                // Lingering with a timeout of zero makes Close send a reset instead of an orderly
                // shutdown.
                socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                socket.Close();
            }
        });

        // Where the reset strikes during connecting or sending depends on timing, so one pass
        // could miss a failure path; repeating makes it likelier that several are hit.
        for (int i = 0; i < 40; i++)
        {
            var response = await _client.SendAsync(WebRequest.Post($"http://127.0.0.1:{port}/home/index", ""));
            Assert.True(response.IsNetworkError, response.Error);
            Assert.Equal(0, response.ResponseCode);
        }
        stop.Cancel();
        // Cancelling ends the pending accept with this exception. Awaiting the task also brings
        // out any other error that stopped the loop early.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => resetting);
    }

    [Fact]
    public async Task Slow_server_times_out_as_a_network_error()
    {
        // The reply is held far longer than the 300 ms timeout, so the timeout has to end the
        // request first.
        _server.Handler = _ => Reply.Text(200, "{}") with { Delay = TimeSpan.FromSeconds(5) };
        _client.Timeout = TimeSpan.FromMilliseconds(300);

        var response = await _client.SendAsync(WebRequest.Get(_server.Url("/slow")));

        Assert.Equal(WebError.TimedOut, response.ErrorKind);
        Assert.True(response.IsNetworkError);
    }

    /// <summary>
    /// Covers text that is no address, a path without a host and an absolute address with another
    /// scheme. On Unix .NET can parse a path with a leading slash as an absolute file address, so
    /// testing for an absolute address alone would not reject it.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/home/index")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task Unusable_address_is_a_failed_result_not_an_exception(string url)
    {
        var response = await _client.SendAsync(WebRequest.Get(url));

        Assert.Equal(WebError.InvalidAddress, response.ErrorKind);
        Assert.True(response.IsNetworkError);
    }

    /// <summary>
    /// After a 302 the POST becomes a GET, so the form body must be gone, while the token stays
    /// because scheme, host and port are unchanged.
    /// </summary>
    [Fact]
    public async Task Redirect_after_post_continues_as_get_on_the_same_origin_with_headers()
    {
        _server.Handler = r => r.Target == "/old" ? Reply.Redirect(302, "/new") : Reply.Text(200, "moved");

        var response = await _client.SendAsync(
            WebRequest.Post(_server.Url("/old"), new WebForm().AddField("id", "1")).SetRequestHeader("token", "t1"));

        Assert.Equal("moved", response.Text);
        var requests = _server.Requests.ToArray();
        Assert.Equal(new[] { "POST /old", "GET /new" }, requests.Select(r => $"{r.Method} {r.Target}"));
        Assert.Equal("t1", requests[1].Header("token"));
        Assert.Empty(requests[1].Body);
    }

    [Fact]
    public async Task Redirect_to_another_origin_does_not_carry_the_callers_headers()
    {
        // The second server listens on its own port, which already makes it another origin
        // although the host is the same.
        using var other = new LoopbackHttpServer(_ => Reply.Text(200, "elsewhere"));
        // A 307 keeps method and body, unlike the 302 above. Content-Type therefore has to travel
        // with the body, while the token must stay behind.
        _server.Handler = _ => Reply.Redirect(307, other.Url("/landing"));

        var response = await _client.SendAsync(WebRequest.Post(_server.Url("/start"), "{\"a\":1}")
            .SetRequestHeader("Content-Type", "application/json")
            .SetRequestHeader("token", "secret-token"));

        Assert.Equal("elsewhere", response.Text);
        var landed = other.Single();
        Assert.Equal("POST", landed.Method);
        Assert.Equal("{\"a\":1}", landed.BodyText);
        Assert.Equal("application/json", landed.Header("Content-Type"));
        Assert.False(landed.HasHeader("token"));
    }

    [Fact]
    public async Task Endless_redirects_end_in_a_failed_result()
    {
        _server.Handler = _ => Reply.Redirect(302, "/again");

        var response = await _client.SendAsync(WebRequest.Get(_server.Url("/again")));

        Assert.Equal(WebError.TransferFailed, response.ErrorKind);
        // The first request is not a redirect, so the server sees it plus one request for each
        // redirect followed.
        Assert.Equal(WebRequestClient.MaxRedirects + 1, _server.Requests.Count);
    }

    [Fact]
    public async Task Callback_send_completes_on_the_frame_loop_only()
    {
        _server.Handler = _ => Reply.Text(200, "ok");
        WebResponse? seen = null;
        // No managed thread has the id -1, so a callback that never ran cannot match the check
        // below.
        int callbackThread = -1;

        _client.Send(WebRequest.Get(_server.Url("/")), r => { seen = r; callbackThread = Environment.CurrentManagedThreadId; });

        // The request finishes on another thread, so the test waits up to ten seconds for its
        // completion to be queued.
        Assert.True(_frameLoop.TryTake(out var completion, TimeSpan.FromSeconds(10)));
        Assert.Null(seen); // nothing ran before the loop took the completion
        completion!();
        Assert.Equal("ok", seen!.Text);
        // The callback ran inside the completion call above, on the thread that made it.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
    }

    [Fact]
    public async Task Cancelled_send_ends_the_task_as_cancelled_and_posts_nothing()
    {
        _server.Handler = _ => Reply.Text(200, "{}") with { Delay = TimeSpan.FromSeconds(5) };
        using var cancel = new CancellationTokenSource();
        var task = _client.SendAsync(WebRequest.Get(_server.Url("/a")), cancel.Token);
        // Shares the token with the awaited send, so one cancellation covers both styles: the task
        // must throw, the callback must stay unqueued.
        _client.Send(WebRequest.Get(_server.Url("/b")), _ => { }, cancel.Token);

        cancel.CancelAfter(100);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
        // Waits a little after the cancellation, so that a completion posted late would still be
        // caught.
        Assert.False(_frameLoop.TryTake(out _, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task Picture_download_decodes_the_picture()
    {
        // PNG is lossless, so the exact fill colour can be expected after decoding.
        byte[] png = EncodePicture(24, 16, SKEncodedImageFormat.Png);
        _server.Handler = _ => new Reply(200, png, "image/png");

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/a.png")));

        Assert.True(response.Succeeded, response.Error);
        // The caller disposes the decoded picture here.
        using var picture = response.Picture!;
        Assert.Equal(24, picture.Width);
        Assert.Equal(16, picture.Height);
        using var pixels = new SKBitmap(24, 16);
        Assert.True(picture.ReadPixels(pixels.Info, pixels.GetPixels(), pixels.RowBytes, 0, 0));
        Assert.Equal(new SKColor(0x9A, 0x32, 0x2F), pixels.GetPixel(5, 5));
    }

    [Fact]
    public async Task Picture_download_of_undecodable_body_fails()
    {
        // Status and content type both claim a good picture, so the failure has to come from the
        // bytes themselves.
        _server.Handler = _ => new Reply(200, Encoding.UTF8.GetBytes("<html>not a picture</html>"), "image/png");

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/bad.png")));

        Assert.False(response.Succeeded);
        Assert.Equal(WebError.PictureUndecodable, response.ErrorKind);
        Assert.Null(response.Picture);
        Assert.NotEmpty(response.Error);
    }

    [Fact]
    public async Task Picture_truncated_midway_fails()
    {
        byte[] png = EncodePicture(64, 64, SKEncodedImageFormat.Png);
        // The reply is built from the shortened array, so the transfer is complete and only
        // decoding can reveal the cut. A partly decoded picture must not count as success.
        _server.Handler = _ => new Reply(200, png[..(png.Length / 2)], "image/png");

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/cut.png")));

        Assert.Equal(WebError.PictureUndecodable, response.ErrorKind);
    }

    [Fact]
    public async Task Picture_over_the_default_size_cap_fails()
    {
        // One byte over the limit is the smallest body that must be refused. These bytes are no
        // picture either, so TooLarge shows that the size is judged before decoding.
        var huge = new byte[WebRequestClient.DefaultMaxPictureBytes + 1];
        _server.Handler = _ => new Reply(200, huge, "image/png");

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/huge.png")));

        Assert.Equal(WebError.TooLarge, response.ErrorKind);
        Assert.False(response.Succeeded);
        Assert.Null(response.Picture);
    }

    [Fact]
    public async Task Picture_without_declared_length_is_cut_off_at_the_cap()
    {
        _client.MaxPictureBytes = 4096;
        // With no declared length the client cannot refuse up front and has to count while
        // reading: 65536 bytes are offered against a limit of 4096.
        _server.Handler = _ => new Reply(200, new byte[64 * 1024], "image/png") { WithoutLength = true };

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/stream.png")));

        Assert.Equal(WebError.TooLarge, response.ErrorKind);
    }

    [Fact]
    public async Task Picture_claiming_too_many_pixels_fails_before_decoding()
    {
        // 2000 × 1000 is two million pixels against a limit of one million. A single colour
        // compresses well, so the file stays small and the pixel limit is what stops it. The error
        // must name the claimed size.
        byte[] png = EncodePicture(2000, 1000, SKEncodedImageFormat.Png);
        _server.Handler = _ => new Reply(200, png, "image/png");
        _client.MaxPicturePixels = 1_000_000;

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/wide.png")));

        Assert.Equal(WebError.PictureUndecodable, response.ErrorKind);
        Assert.Contains("2000x1000", response.Error);
    }

    [Fact]
    public async Task Picture_http_404_is_an_http_error()
    {
        _server.Handler = _ => Reply.Text(404, "missing");

        var response = await _client.DownloadPictureAsync(WebRequest.Get(_server.Url("/img/none.png")));

        Assert.True(response.IsHttpError);
        Assert.Equal(404, response.ResponseCode);
        Assert.Null(response.Picture);
    }

    /// <summary>
    /// A line break in a value would end the header and start another, and a space is not allowed
    /// in a name. The refusal comes when the header is set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("token", "a\r\nX-Evil: 1")]
    [InlineData("bad name", "v")]
    public void Header_that_would_break_the_request_is_refused(string name, string value)
    {
        var request = WebRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    private static byte[] EncodePicture(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x9A, 0x32, 0x2F));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Splits a multipart body into the header text and raw bytes of each part. It works on bytes
    /// because a file part need not be text. A well-formed body is assumed: without a closing
    /// delimiter the search gives -1 and the slicing throws.
    /// </summary>
    private static List<(string head, byte[] body)> SplitMultipart(byte[] body, string boundary)
    {
        var parts = new List<(string, byte[])>();
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var span = body.AsSpan();
        int start = span.IndexOf(delimiter) + delimiter.Length;
        while (true)
        {
            var rest = span[start..];
            // Two dashes right after a delimiter mark the end of the whole body.
            if (rest.StartsWith("--"u8))
                break;
            rest = rest[2..]; // CRLF after the delimiter
            int end = rest.IndexOf(delimiter);
            var part = rest[..(end - 2)]; // CRLF before the next delimiter
            // The first blank line separates headers from content; the 4 added below skips its two
            // line breaks.
            int split = part.IndexOf("\r\n\r\n"u8);
            parts.Add((Encoding.UTF8.GetString(part[..split]), part[(split + 4)..].ToArray()));
            // end is relative to rest, which began 2 bytes after start, so both are added back.
            // With start 10, end 50 and a 20-byte delimiter, the next start is 82.
            start = start + 2 + end + delimiter.Length;
        }
        return parts;
    }
}
