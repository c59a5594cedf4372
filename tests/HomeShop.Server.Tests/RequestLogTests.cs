/*
 * Starts a real server with the standalone log levels and a capturing log provider, sends it two
 * requests, and examines what was logged after the server has stopped. The capture accepts every
 * level, so the levels set on the logging builder alone decide which lines arrive.
 */
using System.Collections.Concurrent;
using HomeShop.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Tests;

/// <summary>The standalone server's logging: one line of its own per request, never the token or a password.</summary>
public sealed class RequestLogTests
{
    [Fact]
    public async Task Each_request_logs_one_line_with_method_path_and_status_and_no_secrets()
    {
        // The server logs from its own threads, so the shared collection must be thread-safe; it
        // also keeps arrival order, which the indexed checks below rely on.
        var lines = new ConcurrentQueue<(string Category, string Text)>();
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-test-" + Guid.NewGuid().ToString("N"));
        await using (var server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = Path.Combine(folder, "shop.db"),
            PictureFolder = ShopFixture.SharedPictures,
            ConfigureLogging = logging => logging.AddProvider(new Capture(lines)).UseStandaloneLevels(),
        }))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // The mobile number is sent in the query as well as in the form, so logging the raw
            // URL would fail the test just as logging the body would.
            using var login = new HttpRequestMessage(HttpMethod.Post, "/login/login?mobile=13900000000")
            {
                Content = new FormUrlEncodedContent([new("mobile", "13900000000"), new("password", "secret-password")]),
            };
            login.Headers.Add("token", "secret-token");
            (await http.SendAsync(login)).EnsureSuccessStatusCode();
            (await http.PostAsync("/home/index", null)).EnsureSuccessStatusCode();
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        // Read only after the server is disposed, so a line logged just after its answer was sent
        // is not missed.
        var requests = lines.Where(l => l.Category == "HomeShop.Server.Requests").Select(l => l.Text).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Matches("^POST /login/login 200 [0-9.]+ ms$", requests[0]);
        Assert.Matches("^POST /home/index 200 [0-9.]+ ms$", requests[1]);
        Assert.DoesNotContain(lines, l => l.Text.Contains("secret") || l.Text.Contains("13900000000"));
        // The framework's own request lines must stay out, or each request would appear more than
        // once.
        Assert.DoesNotContain(lines, l => l.Category.StartsWith("Microsoft.AspNetCore.Hosting") || l.Category.StartsWith("Microsoft.AspNetCore.Routing"));
    }

    private sealed class Capture(ConcurrentQueue<(string, string)> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
        public void Dispose() { }

        private sealed class Logger(string category, ConcurrentQueue<(string, string)> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Stores the formatted text, as a log file would show it; the exception reaches the
            /// queue only if the formatter includes it.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
                => lines.Enqueue((category, formatter(state, exception)));
        }
    }
}
