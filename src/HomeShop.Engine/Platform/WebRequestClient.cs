using System.Net;
using System.Net.Http.Headers;

namespace HomeShop.Engine.Platform;

/// <summary>
/// Sends <see cref="WebRequest"/>s over one HTTP client shared by the whole process.
/// </summary>
/// <remarks>
/// Transfers run on the thread pool, never on the caller's thread. The task methods complete on
/// the thread pool (an <c>await</c> on the frame loop resumes there through its synchronization
/// context); the callback methods hand their completion to the <c>post</c> action given to the
/// constructor, which the frame loop supplies, so completions run on the frame loop.
/// Network and HTTP failures are results (<see cref="WebResponse.Succeeded"/> false), never
/// exceptions; only the caller's own cancellation ends a task as cancelled, and a cancelled
/// callback send calls nothing.
/// </remarks>
public sealed class WebRequestClient
{
    public const long DefaultMaxPictureBytes = 20L * 1024 * 1024;
    public const int MaxRedirects = 5;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly Action<Action> _post;

    /// <param name="post">Runs an action on the frame loop; must be safe to call from any thread.</param>
    public WebRequestClient(Action<Action> post)
    {
        _post = post ?? throw new ArgumentNullException(nameof(post));
    }

    /// <summary>Time limit of one whole exchange, from connecting to the last byte of the body.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero || value == System.Threading.Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "the time limit must be positive");
    }

    private TimeSpan _timeout = TimeSpan.FromSeconds(15);

    /// <summary>A picture download with a larger body fails with <see cref="WebError.TooLarge"/>.</summary>
    public long MaxPictureBytes { get; set; } = DefaultMaxPictureBytes;

    /// <summary>A picture that would decode to more pixels fails with <see cref="WebError.PictureUndecodable"/>.</summary>
    public long MaxPicturePixels { get; set; } = 64L * 1024 * 1024;

    /// <summary>Any other answer with a larger body fails with <see cref="WebError.TooLarge"/>.</summary>
    public long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Sends <paramref name="request"/> and gives its answer.</summary>
    public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Task.Run(() => ExchangeAsync(request, picture: false, null, cancellation), cancellation);
    }

    /// <summary>
    /// Sends <paramref name="request"/> (normally a GET) and decodes the body into
    /// <see cref="WebResponse.Picture"/>; a body too large or not a picture is a failed result.
    /// </summary>
    public Task<WebResponse> DownloadPictureAsync(WebRequest request, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Task.Run(() => ExchangeAsync(request, picture: true, null, cancellation), cancellation);
    }

    /// <summary>
    /// As <see cref="DownloadPictureAsync(WebRequest, CancellationToken)"/>, the picture decoded
    /// no larger than needed to be drawn at <paramref name="bound"/> (<see cref="PictureDecoder.DecodedSize"/>).
    /// </summary>
    public Task<WebResponse> DownloadPictureAsync(WebRequest request, PictureBound bound, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Task.Run(() => ExchangeAsync(request, picture: true, bound, cancellation), cancellation);
    }

    /// <summary>Sends <paramref name="request"/>; <paramref name="completed"/> runs on the frame loop.</summary>
    public void Send(WebRequest request, Action<WebResponse> completed, CancellationToken cancellation = default) =>
        CompleteOnFrameLoop(request, SendAsync(request, cancellation), completed);

    /// <summary>Downloads a picture; <paramref name="completed"/> runs on the frame loop.</summary>
    public void DownloadPicture(WebRequest request, Action<WebResponse> completed, CancellationToken cancellation = default) =>
        CompleteOnFrameLoop(request, DownloadPictureAsync(request, cancellation), completed);

    private void CompleteOnFrameLoop(WebRequest request, Task<WebResponse> exchange, Action<WebResponse> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        exchange.ContinueWith(task =>
        {
            if (task.IsCanceled)
                return;
            WebResponse response;
            if (task.IsFaulted)
            {
                // Still one answer: a caller waiting for it must not wait for ever.
                var fault = task.Exception!.GetBaseException();
                PlatformLog.Error($"web request failed unexpectedly: {fault}");
                response = Failure(request.Url, WebError.TransferFailed, $"Request failed: {fault.Message}");
            }
            else
                response = task.Result;
            try
            {
                _post(() => completed(response));
            }
            catch (Exception e)
            {
                // The loop is gone (the app is closing); nobody is left to take the answer.
                PlatformLog.Warning($"web request completion dropped: {e.Message}");
                response.Picture?.Dispose();
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private async Task<WebResponse> ExchangeAsync(WebRequest request, bool picture, PictureBound? bound, CancellationToken cancellation)
    {
        string url = request.Url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failure(url, WebError.InvalidAddress, $"Invalid address '{url}'");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(Timeout);
        try
        {
            using var answer = await SendFollowingRedirectsAsync(request, uri, timeout.Token).ConfigureAwait(false);
            if (answer == null)
                return Failure(url, WebError.TransferFailed, $"Too many redirects (more than {MaxRedirects})");

            int code = (int)answer.StatusCode;
            long limit = picture ? MaxPictureBytes : request.MaxBodyBytes ?? MaxBodyBytes;
            byte[]? body = await ReadBodyAsync(answer.Content, limit, timeout.Token).ConfigureAwait(false);
            string? contentType = answer.Content.Headers.ContentType?.ToString();
            if (body == null)
            {
                return new WebResponse(url, code, Array.Empty<byte>(), contentType, WebError.TooLarge,
                    $"Response body larger than {limit} bytes", null);
            }

            if (code >= 400)
            {
                string status = $"HTTP/{answer.Version} {code} {answer.ReasonPhrase}".TrimEnd();
                return new WebResponse(url, code, body, contentType, WebError.HttpStatus, status, null);
            }

            if (!picture)
                return new WebResponse(url, code, body, contentType, WebError.None, string.Empty, null);

            var image = PictureDecoder.TryDecode(body, MaxPicturePixels, bound, out var sourceSize, out string decodeError);
            return image == null
                ? new WebResponse(url, code, body, contentType, WebError.PictureUndecodable, decodeError, null)
                : new WebResponse(url, code, body, contentType, WebError.None, string.Empty, image) { PictureSourceSize = sourceSize };
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return Failure(url, WebError.TimedOut, $"Request timed out after {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return Failure(url, Classify(e), Describe(e));
        }
        catch (IOException e)
        {
            return Failure(url, WebError.TransferFailed, $"Connection broke off: {e.Message}");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // A connection the peer closes as it is made can surface bare, not wrapped in an
            // HttpRequestException (the handler asks the closed socket for its far end).
            return Failure(url, WebError.ConnectionFailed, $"Cannot connect to destination host: {e.Message}");
        }
    }

    /// <summary>
    /// Sends the request and follows redirects itself, because the handler would forward every
    /// header, the login token included, to whatever host a redirect names. Here the caller's
    /// headers go only to the origin they were meant for. Gives null after too many redirects.
    /// </summary>
    private static async Task<HttpResponseMessage?> SendFollowingRedirectsAsync(WebRequest request, Uri uri, CancellationToken cancellation)
    {
        HttpMethod method = request.Method;
        bool withBody = true, withHeaders = true;
        for (int hop = 0; ; hop++)
        {
            using var message = BuildMessage(request, uri, method, withBody, withHeaders);
            var answer = await SharedClient.Value
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation)
                .ConfigureAwait(false);

            int code = (int)answer.StatusCode;
            Uri? location = answer.Headers.Location;
            if (code is not (301 or 302 or 303 or 307 or 308) || location == null)
                return answer;
            answer.Dispose();
            if (hop == MaxRedirects)
                return null;

            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            // Never step down from https to http, nor off the web schemes.
            if (next.Scheme != Uri.UriSchemeHttps && (next.Scheme != Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                throw new HttpRequestException(HttpRequestError.InvalidResponse, $"Refused redirect to {next.Scheme}:");
            if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                withHeaders = false;
            // As browsers do: 303 always, and 301/302 after a POST, continue as a GET without a body.
            if (code == 303 || ((code is 301 or 302) && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                withBody = false;
            }
            uri = next;
        }
    }

    private static HttpRequestMessage BuildMessage(WebRequest request, Uri uri, HttpMethod method, bool withBody, bool withHeaders)
    {
        var message = new HttpRequestMessage(method, uri);
        HttpContent? content = !withBody ? null
            : request.Form?.ToContent() ?? (request.Body != null ? new ByteArrayContent(request.Body) : null);

        foreach (var (name, value) in request.Headers)
        {
            if (!IsContentHeader(name))
            {
                if (withHeaders)
                    message.Headers.TryAddWithoutValidation(name, value);
                continue;
            }
            // Content headers (Content-Type and the like) belong to the body. Without a body an
            // empty one carries them, so the server still sees the declared type; a form keeps
            // its own encoding's type.
            if (!withBody || (request.Form != null && name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)))
                continue;
            content ??= new ByteArrayContent(Array.Empty<byte>());
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = content;
        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the body, or gives null as soon as it proves larger than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long limit, CancellationToken cancellation)
    {
        long? declared = content.Headers.ContentLength;
        if (declared > limit)
            return null;

        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        // A declared length is read straight into a body of that size; otherwise into chunks
        // small enough for the young generation, copied once at the end. One growing buffer
        // would leave its doublings on the large-object heap for every picture of a few megabytes.
        if (declared is > 0 and <= int.MaxValue)
        {
            var body = new byte[(int)declared.Value];
            int filled = 0, got;
            while (filled < body.Length && (got = await stream.ReadAsync(body.AsMemory(filled), cancellation).ConfigureAwait(false)) > 0)
                filled += got;
            // A longer body than declared is refused by the handler; a shorter one is what arrived.
            if (filled == body.Length) return body;
            return body.AsSpan(0, filled).ToArray();
        }
        const int ChunkBytes = 64 * 1024;
        var chunks = new List<byte[]>();
        long total = 0;
        while (true)
        {
            var chunk = new byte[ChunkBytes];
            int used = 0, read;
            while (used < ChunkBytes && (read = await stream.ReadAsync(chunk.AsMemory(used), cancellation).ConfigureAwait(false)) > 0)
                used += read;
            total += used;
            if (total > limit)
                return null;
            if (used > 0) chunks.Add(used == ChunkBytes ? chunk : chunk.AsSpan(0, used).ToArray());
            if (used < ChunkBytes) break;
        }
        var whole = new byte[total];
        int at = 0;
        foreach (var chunk in chunks)
        {
            chunk.CopyTo(whole, at);
            at += chunk.Length;
        }
        return whole;
    }

    private static WebError Classify(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => WebError.NameNotResolved,
        HttpRequestError.ConnectionError => WebError.ConnectionFailed,
        HttpRequestError.SecureConnectionError => WebError.SecureConnectionFailed,
        HttpRequestError.ProxyTunnelError => WebError.ConnectionFailed,
        _ => WebError.TransferFailed,
    };

    private static string Describe(HttpRequestException e)
    {
        string what = Classify(e) switch
        {
            WebError.NameNotResolved => "Cannot resolve destination host",
            WebError.ConnectionFailed => "Cannot connect to destination host",
            WebError.SecureConnectionFailed => "Secure connection failed",
            _ => "Transfer failed",
        };
        return $"{what}: {e.Message}";
    }

    private static WebResponse Failure(string url, WebError error, string text) =>
        new(url, 0, Array.Empty<byte>(), null, error, text, null);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Renew pooled connections now and then so a changed DNS answer is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            AutomaticDecompression = DecompressionMethods.All,
            // The shop identifies users by a header, not by cookies; a shared cookie jar would
            // leak one client's cookies into another's requests.
            UseCookies = false,
            // Redirects are followed in SendFollowingRedirectsAsync, which keeps headers to their origin.
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler)
        {
            // Each exchange gets its own limit (WebRequestClient.Timeout).
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }
}
